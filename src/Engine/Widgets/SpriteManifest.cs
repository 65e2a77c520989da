using System.Numerics;
using System.Text.Json;

namespace Brickshot.Engine.Widgets;

/// <summary>The pixel size of every sprite by name, read from a JSON object of [width, height] pairs.</summary>
public sealed class SpriteManifest
{
    private readonly Dictionary<string, Vector2> sizes = new();

    public int Count => sizes.Count;

    public bool TryGetSize(string sprite, out Vector2 size) => sizes.TryGetValue(sprite, out size);

    public void Set(string sprite, float width, float height) => sizes[sprite] = new Vector2(width, height);

    /// <summary>Reads {"name": [w, h], ...}; returns false and keeps what it had on a broken text.</summary>
    public bool TryLoad(string json, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2)
                    throw new FormatException($"\"{p.Name}\" is not a [width, height] pair");
                sizes[p.Name] = new Vector2(p.Value[0].GetSingle(), p.Value[1].GetSingle());
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }
}
