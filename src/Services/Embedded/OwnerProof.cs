using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Brickshot.Services.Embedded;

/// <summary>A program on the loopback port that could not prove it is this user's services.</summary>
public sealed class NotOurServicesException : IOException
{
    public NotOurServicesException(string message) : base(message) { }
}

/// <summary>
/// The embedded server proves it knows its <see cref="OwnerKey"/> on every connection, before a
/// game sends anything over it: the game opens with one line, "BRICKSHOT-PROVE " and a random
/// nonce in base64, and the server answers "BRICKSHOT-PROOF " and the HMAC of that nonce. After
/// that the connection is plain HTTP. A connection that starts any other way (curl, a browser)
/// is HTTP from its first byte, so the server stays usable by hand.
/// </summary>
public static class OwnerProof
{
    private static readonly byte[] Challenge = "BRICKSHOT-PROVE "u8.ToArray();
    private static readonly byte[] Answer = "BRICKSHOT-PROOF "u8.ToArray();
    private const int NonceBytes = 32, ProofBytes = 32;
    private const int MaxLine = 128;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    // ---- the server's side ----

    /// <summary>Makes every connection of <paramref name="listen"/> answer a challenge with <paramref name="key"/>.</summary>
    public static void AnswerOn(ListenOptions listen, OwnerKey key) => listen.Use(next => connection => AnswerThenServeAsync(connection, key, next));

    private static async Task AnswerThenServeAsync(ConnectionContext connection, OwnerKey key, ConnectionDelegate next)
    {
        if (await AnswerChallengeAsync(connection, key)) await next(connection);
    }

    /// <summary>Answers the connection's challenge, if it opens with one; false when the
    /// connection is to close (a broken challenge, or nothing said in time).</summary>
    private static async Task<bool> AnswerChallengeAsync(ConnectionContext connection, OwnerKey key)
    {
        var input = connection.Transport.Input;
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed);
        wait.CancelAfter(Patience);
        try
        {
            while (true)
            {
                var read = await input.ReadAsync(wait.Token);
                var buffer = read.Buffer;
                var start = StartsWith(buffer, Challenge);
                if (start == false)
                {
                    // Not a challenge: every byte is left for HTTP.
                    input.AdvanceTo(buffer.Start);
                    return true;
                }
                var end = buffer.PositionOf((byte)'\n');
                if (start == null || end == null)
                {
                    if (read.IsCompleted || buffer.Length > MaxLine) return false;
                    input.AdvanceTo(buffer.Start, buffer.End);
                    continue;
                }
                var nonce = Decode(buffer.Slice(Challenge.Length, buffer.GetPosition(0, end.Value)), NonceBytes);
                input.AdvanceTo(buffer.GetPosition(1, end.Value));
                if (nonce == null) return false;
                await connection.Transport.Output.WriteAsync(Line(Answer, key.Prove(nonce)), wait.Token);
                return true;
            }
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>True or false once <paramref name="buffer"/> is long enough to tell; none while it is a prefix of <paramref name="prefix"/>.</summary>
    private static bool? StartsWith(ReadOnlySequence<byte> buffer, byte[] prefix)
    {
        int length = (int)Math.Min(buffer.Length, prefix.Length);
        Span<byte> head = stackalloc byte[prefix.Length];
        buffer.Slice(0, length).CopyTo(head);
        if (!head[..length].SequenceEqual(prefix.AsSpan(0, length))) return false;
        return length == prefix.Length ? true : null;
    }

    private static byte[]? Decode(ReadOnlySequence<byte> text, int bytes)
    {
        try
        {
            var value = Convert.FromBase64String(Encoding.ASCII.GetString(text).TrimEnd('\r'));
            return value.Length == bytes ? value : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static byte[] Line(byte[] head, byte[] value) => [.. head, .. Encoding.ASCII.GetBytes(Convert.ToBase64String(value)), (byte)'\n'];

    // ---- the game's side ----

    /// <summary>Connects to <paramref name="endPoint"/> and has the server there prove it knows
    /// the key in <paramref name="keyFile"/>; the connection, ready for HTTP. Throws
    /// <see cref="SocketException"/> when nobody listens and <see cref="NotOurServicesException"/>
    /// when the listener fails the proof.</summary>
    public static async Task<Stream> ConnectAsync(EndPoint endPoint, string keyFile, CancellationToken cancel)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endPoint, cancel);
            var stream = new NetworkStream(socket, ownsSocket: true);
            await ProveAsync(stream, OwnerKey.Read(keyFile), cancel);
            return stream;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static async Task ProveAsync(Stream stream, OwnerKey? key, CancellationToken cancel)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        wait.CancelAfter(Patience);
        var nonce = System.Security.Cryptography.RandomNumberGenerator.GetBytes(NonceBytes);
        byte[] line;
        try
        {
            await stream.WriteAsync(Line(Challenge, nonce), wait.Token);
            line = await ReadLineAsync(stream, wait.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            throw new NotOurServicesException($"the program on the port gave no proof ({e.Message})");
        }
        // A key file that is missing proves nothing either way: nobody is joined without one.
        var proof = line.AsSpan().StartsWith(Answer) ? Decode(new ReadOnlySequence<byte>(line, Answer.Length, line.Length - Answer.Length), ProofBytes) : null;
        if (key == null || proof == null || !key.Checks(nonce, proof))
            throw new NotOurServicesException(key == null ? "there is no key of our own services to check it with" : "its proof does not match our services' key");
    }

    /// <summary>One line, byte by byte: whatever follows it on the connection is HTTP, not ours to read.</summary>
    private static async Task<byte[]> ReadLineAsync(Stream stream, CancellationToken cancel)
    {
        var line = new List<byte>();
        var one = new byte[1];
        while (line.Count <= MaxLine)
        {
            if (await stream.ReadAsync(one, cancel) == 0) throw new IOException("the connection closed");
            if (one[0] == '\n') return line.ToArray();
            line.Add(one[0]);
        }
        throw new IOException("the answer was too long");
    }
}
