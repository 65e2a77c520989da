namespace Brickshot.Services.Hosting;

/// <summary>How a services server is set up; the defaults suit play.</summary>
public sealed class ServicesOptions
{
    /// <summary>Where "services.db" lives: the user's services folder for the embedded server.</summary>
    public required string DataFolder { get; init; }

    /// <summary>A PostgreSQL connection string ("Host=...;Database=...;Username=...;Password=..."):
    /// the store is that database instead of SQLite in <see cref="DataFolder"/>. Servers of one
    /// cluster share it. Never logged.</summary>
    public string? Database { get; init; }

    /// <summary>Set to run this server as one node of a cluster on <see cref="Database"/>;
    /// none (the default) keeps everything in this process.</summary>
    public Cluster.ClusterSettings? Cluster { get; init; }

    /// <summary>The addresses to listen on, as Kestrel takes them ("http://127.0.0.1:0" picks a free port).</summary>
    public IReadOnlyList<string> Urls { get; init; } = new[] { "http://127.0.0.1:0" };

    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(30);

    public int PasswordIterations { get; init; } = 600_000;

    /// <summary>Password hashes computed at the same time, on threads of their own.</summary>
    public int PasswordHashWorkers { get; init; } = Security.PasswordWork.DefaultWorkers;

    /// <summary>Password sign-ins that may wait for a hashing thread; past them a sign-in is
    /// answered "busy" at once.</summary>
    public int PasswordHashQueue { get; init; } = 256;

    /// <summary>Sign-ins one address may try in a minute.</summary>
    public int SignInsPerMinutePerAddress { get; init; } = 30;

    /// <summary>Wrong passwords for one name in ten minutes before its sign-ins are refused for the rest of them.</summary>
    public int FailedSignInsPerName { get; init; } = 10;

    /// <summary>Writes one player may make in a minute.</summary>
    public int WritesPerMinutePerPlayer { get; init; } = 120;

    /// <summary>Writes (sign-ins included) one address may make in a minute.</summary>
    public int WritesPerMinutePerAddress { get; init; } = 600;

    /// <summary>Message size, rate and heartbeats of the real-time rooms.</summary>
    public Rooms.RoomLimits Rooms { get; init; } = new();

    /// <summary>Whether Ctrl+C and SIGTERM stop the server. Off inside the game, whose process
    /// is the window's to end.</summary>
    public bool OwnsProcessSignals { get; init; }

    /// <summary>The clock; tests move it.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The key the server proves it knows on every connection before HTTP (the
    /// embedded server's); none for a server on its own.</summary>
    public Embedded.OwnerKey? OwnerKey { get; init; }
}
