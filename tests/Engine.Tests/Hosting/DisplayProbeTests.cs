/*
 * Checks the words DisplayProbe.Problem returns when no display can be used, and the null it
 * returns when one can. The probe reads its settings through a lookup function, so Probe feeds it
 * made-up variables and the machine's own environment stays out. For X, FakeServer listens on a
 * Unix socket in the test's folder and answers the set-up request with chosen bytes; for Wayland,
 * a listening socket is enough. On systems other than Linux the tests return early and pass.
 */
using System.Net.Sockets;
using System.Text;
using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Tests.Hosting;

public sealed class DisplayProbeTests : IDisposable
{
    /// <summary>
    /// Kept short because a Unix socket path on Linux has room for about 108 bytes; "/tmp/tt-x-"
    /// plus eight digits plus "/x:0" takes 22.
    /// </summary>
    private readonly string dir = Path.Combine("/tmp", "tt-x-" + Guid.NewGuid().ToString("N")[..8]);

    public DisplayProbeTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private static string? Probe(string? display, string? wayland = null, string? runtimeDir = null) =>
        DisplayProbe.Problem(name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            "XDG_RUNTIME_DIR" => runtimeDir,
            _ => null,
        });

    /// <summary>
    /// Malformed values and well-formed ones without a server get different words: ":99999" is
    /// rejected as a form, while ":54321" is accepted as a form and then found dead. An empty
    /// DISPLAY counts as not set, and when both variables fail to help, the message speaks of both.
    /// </summary>
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", null, "DISPLAY is not set")]
    [InlineData("nonsense", null, "DISPLAY 'nonsense' is not of the form [host]:N")]
    [InlineData(":x", null, "is not of the form")]
    [InlineData(":99999", null, "is not of the form")]
    [InlineData(":54321", null, "DISPLAY ':54321' names no running X server")]
    [InlineData("unix:54321.0", null, "names no running X server")]
    [InlineData("127.0.0.1:54321", null, "DISPLAY '127.0.0.1:54321' names no X server that answers")]
    [InlineData(null, "wayland-54321", "DISPLAY is not set, and WAYLAND_DISPLAY 'wayland-54321' names no running compositor")]
    public void Without_a_server_the_reason_is_given_in_words(string? display, string? wayland, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // The runtime folder does not exist, so a bare name like "wayland-54321" cannot lead to a
        // real compositor's socket.
        var problem = Probe(display, wayland, "/nonexistent");
        Assert.NotNull(problem);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    /// <summary>A one-connection stand-in for an X server that answers the set-up request with <paramref name="reply"/>.</summary>
    private string FakeServer(byte[]? reply, out Task served)
    {
        var socket = Path.Combine(dir, "x:0");
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socket));
        // Listening starts before the thread does, so a probe that connects ahead of Accept waits
        // in the backlog and is not turned away.
        listener.Listen(1);
        // A thread of its own: on a busy test run the thread pool may not get to it within the probe's time-out.
        var done = new TaskCompletionSource();
        served = done.Task;
        var server = new Thread(() =>
        {
            // An exception that escaped a plain thread would end the test process. Handing it to
            // the task makes a failed assertion in Serve show up where the test awaits it.
            try
            {
                Serve(listener, reply);
                done.SetResult();
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        })
        { IsBackground = true };
        server.Start();
        return socket;
    }

    private static void Serve(Socket listener, byte[]? reply)
    {
        // Leaving this block closes the connection, which with a null reply is the whole answer:
        // the probe sees the stream end without a byte.
        using (listener)
        using (var c = listener.Accept())
        {
            var request = new byte[12];
            var got = 0;
            // A stream socket may deliver the 12 bytes in pieces, so each read continues where the
            // last one ended.
            while (got < 12)
            {
                got += c.Receive(request, got, 12 - got, SocketFlags.None);
            }
            // In the X11 set-up request 'l' announces least significant byte first, which puts the
            // low byte of the major version, 11, at index 2.
            Assert.Equal((byte)'l', request[0]);
            Assert.Equal(11, request[2]);
            if (reply is not null)
            {
                c.Send(reply);
            }
        }
    }

    private static byte[] Refusal(string reason)
    {
        // Byte 0 stays 0, which means refused; byte 1 holds the length of the reason, so it can be
        // at most 255 characters, and the text starts at byte 8.
        var r = new byte[8 + reason.Length];
        r[1] = (byte)reason.Length;
        Encoding.ASCII.GetBytes(reason).CopyTo(r, 8);
        return r;
    }

    /// <summary>
    /// The first byte decides: 1 accepts, 0 refuses with a reason, 2 asks for more authentication.
    /// Only the first row expects no problem.
    /// </summary>
    public static TheoryData<byte[]?, string?> Replies => new()
    {
        { [1, 0, 11, 0, 0, 0, 0, 0], null },
        { Refusal("Authorization required"), "refused the connection: Authorization required" },
        { [2, 0, 0, 0, 0, 0, 0, 0], "refused the connection: it asked for further authentication" },
        { null, "closed the connection" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task A_server_that_answers_counts_only_when_it_accepts_the_connection(byte[]? reply, string? expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var socket = FakeServer(reply, out var served);
        var problem = Probe(socket);
        // Awaiting the server's task brings out its assertion failures, and the limit keeps a
        // probe that never connected from hanging the test.
        await served.WaitAsync(TimeSpan.FromSeconds(5));
        if (expected is null)
        {
            Assert.Null(problem);
        }
        else
        {
            Assert.NotNull(problem);
            Assert.Contains(expected, problem, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_wayland_compositor_is_enough_without_an_x_server()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(Path.Combine(dir, "wayland-0")));
        listener.Listen(1);
        // First a bare name is looked up in the runtime folder, then an absolute path works
        // without one, even beside a dead X display.
        Assert.Null(Probe(null, "wayland-0", dir));
        Assert.Null(Probe(":54321", Path.Combine(dir, "wayland-0")));
    }
}
