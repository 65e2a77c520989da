namespace Brickshot.Services.Protocol;

/// <summary>The sizes and ranges both sides hold to; the server refuses anything beyond them.</summary>
public static class Limits
{
    public const int DisplayNameMin = 2;
    public const int DisplayNameMax = 16;
    public const int PasswordMin = 8;
    public const int PasswordMax = 128;
    public const int DeviceKeyMax = 128;
    public const int TokenMax = 128;
    public const int SlotMax = 64;
    public const int DescriptionMax = 256;

    /// <summary>A cover picture's bytes.</summary>
    public const int CoverBytes = 800 * 1024;

    /// <summary>A saved game's bytes.</summary>
    public const int DataBytes = 3 * 1024 * 1024;

    /// <summary>The body of any request but a saved-game write.</summary>
    public const int SmallBodyBytes = 16 * 1024;

    /// <summary>The body of a saved-game write: both payloads in base64 and room for the rest.</summary>
    public const int SaveBodyBytes = (CoverBytes + DataBytes) / 3 * 4 + 16 * 1024;

    public const int PageMax = 100;

    /// <summary>The longest played time a saved game may carry: what a <see cref="TimeSpan"/> holds.</summary>
    public static readonly long PlayedTimeMsMax = TimeSpan.MaxValue.Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>Why <paramref name="name"/> cannot be a display name, or none when it can.
    /// Versus messages reserve "$" and "^" as separators, so names never hold them.</summary>
    public static string? DisplayNameProblem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "a display name is needed";
        if (name != name.Trim()) return "a display name cannot start or end with a space";
        if (name.Length < DisplayNameMin || name.Length > DisplayNameMax)
            return $"a display name has {DisplayNameMin} to {DisplayNameMax} characters";
        foreach (char c in name)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029') return "a display name cannot hold control characters";
            if (c is '$' or '^') return "a display name cannot hold \"$\" or \"^\"";
        }
        return null;
    }

    public static string? PasswordProblem(string? password)
    {
        if (string.IsNullOrEmpty(password)) return "a password is needed";
        if (password.Length < PasswordMin || password.Length > PasswordMax)
            return $"a password has {PasswordMin} to {PasswordMax} characters";
        return null;
    }

    /// <summary>Slot names are short words of letters, digits, "_" and "-".</summary>
    public static string? SlotProblem(string? slot)
    {
        if (string.IsNullOrEmpty(slot) || slot.Length > SlotMax) return $"a slot name has 1 to {SlotMax} characters";
        foreach (char c in slot)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return "a slot name holds only letters, digits, \"_\" and \"-\"";
        return null;
    }
}
