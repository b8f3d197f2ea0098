using System.Globalization;
using System.Net.Sockets;

namespace TapeToss.Engine.Hosting;

/// <summary>
/// Finds out, without loading any window library, whether a display server answers: the X server that DISPLAY
/// names (its local socket, or TCP port 6000 + N on another host), or else the Wayland compositor that
/// WAYLAND_DISPLAY names. Opening a window without one crashes inside the window library, so the windowed host
/// asks first. Only Linux and the BSDs need a display server; elsewhere a display is assumed.
/// </summary>
public static class DisplayProbe
{
    /// <summary>The line printed when no display can be had, before the reason.</summary>
    public const string NoDisplay = "no display was found";

    /// <summary>Null when a display server answers, else why not, in words.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable);

    /// <summary>Null when a display server answers, else why not; <paramref name="env"/> reads the environment.</summary>
    public static string? Problem(Func<string, string?> env)
    {
        ArgumentNullException.ThrowIfNull(env);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        var display = env("DISPLAY");
        string problem;
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = "DISPLAY is not set";
        }
        else
        {
            var x = X11Problem(display.Trim());
            if (x is null)
            {
                return null;
            }
            problem = x;
        }
        var wayland = env("WAYLAND_DISPLAY");
        if (!string.IsNullOrWhiteSpace(wayland))
        {
            var socket = wayland.StartsWith('/') ? wayland : Path.Combine(env("XDG_RUNTIME_DIR") ?? "", wayland);
            if (UnixSocketAnswers(socket))
            {
                return null;
            }
            problem += $", and WAYLAND_DISPLAY '{wayland}' names no running compositor";
        }
        return problem;
    }

    /// <summary>Null when the X server named by a DISPLAY value ([host]:N[.S]) accepts a connection.</summary>
    private static string? X11Problem(string display)
    {
        var colon = display.LastIndexOf(':');
        var dot = colon < 0 ? -1 : display.IndexOf('.', colon);
        var numberText = colon < 0 ? "" : dot < 0 ? display[(colon + 1)..] : display[(colon + 1)..dot];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number > 65535 - 6000)
        {
            return $"DISPLAY '{display}' is not of the form [host]:N";
        }
        var host = display[..colon];
        if (host.Length == 0 || host == "unix" || host.StartsWith('/'))
        {
            var path = host.StartsWith('/') ? display[..(dot < 0 ? display.Length : dot)] : $"/tmp/.X11-unix/X{number}";
            // X servers on Linux listen on an abstract socket as well as on the file; either will do.
            using var local = (OperatingSystem.IsLinux() ? ConnectUnix("\0" + path) : null) ?? ConnectUnix(path);
            if (local is null)
            {
                return $"DISPLAY '{display}' names no running X server";
            }
            return SetupProblem(local, display, number, null);
        }
        using var remote = ConnectTcp(host.Trim('[', ']'), 6000 + number);
        if (remote is null)
        {
            return $"DISPLAY '{display}' names no X server that answers";
        }
        return SetupProblem(remote, display, number, host);
    }

    /// <summary>
    /// Opens an X connection as the window library would (with the display's cookie from the X authority file, if
    /// there is one) and reads the server's answer: null when it accepts, else the server's reason.
    /// </summary>
    private static string? SetupProblem(Socket socket, string display, int number, string? host)
    {
        var (name, data) = FindCookie(number, host);
        var request = new byte[12 + Pad(name.Length) + Pad(data.Length)];
        request[0] = (byte)'l';
        request[2] = 11;
        request[6] = (byte)name.Length;
        request[7] = (byte)(name.Length >> 8);
        request[8] = (byte)data.Length;
        request[9] = (byte)(data.Length >> 8);
        name.CopyTo(request, 12);
        data.CopyTo(request, 12 + Pad(name.Length));
        try
        {
            socket.ReceiveTimeout = 2000;
            socket.SendTimeout = 2000;
            socket.Send(request);
            var head = new byte[8];
            if (!ReceiveAll(socket, head))
            {
                return $"the X server of DISPLAY '{display}' closed the connection";
            }
            if (head[0] == 1)
            {
                return null;
            }
            var reason = new byte[head[1]];
            var text = head[0] == 0 && ReceiveAll(socket, reason) ? System.Text.Encoding.ASCII.GetString(reason).Trim() : "it asked for further authentication";
            return $"the X server of DISPLAY '{display}' refused the connection: {text}";
        }
        catch (SocketException ex)
        {
            return $"the X server of DISPLAY '{display}' did not answer: {ex.Message}";
        }
    }

    private static int Pad(int n) => (n + 3) & ~3;

    private static bool ReceiveAll(Socket socket, byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (n == 0)
            {
                return false;
            }
            got += n;
        }
        return true;
    }

    /// <summary>The authorization for a display from XAUTHORITY (else ~/.Xauthority), or none.</summary>
    private static (byte[] Name, byte[] Data) FindCookie(int number, string? host)
    {
        var file = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (string.IsNullOrEmpty(file))
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            file = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".Xauthority");
        }
        byte[] bytes;
        try
        {
            bytes = file is null ? [] : Storage.CheckedFile.ReadAllBytes(file, 1 << 20);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            bytes = [];
        }
        const int FamilyLocal = 256;
        var wantNumber = number.ToString(CultureInfo.InvariantCulture);
        var machine = Environment.MachineName;
        (byte[], byte[])? fallback = null;
        var at = 0;
        while (at + 2 <= bytes.Length)
        {
            var family = (bytes[at] << 8) | bytes[at + 1];
            at += 2;
            if (!Field(bytes, ref at, out var address) || !Field(bytes, ref at, out var num) || !Field(bytes, ref at, out var name) || !Field(bytes, ref at, out var data))
            {
                break;
            }
            var numberMatches = num.Length == 0 || System.Text.Encoding.ASCII.GetString(num) == wantNumber;
            if (!numberMatches)
            {
                continue;
            }
            var addressText = System.Text.Encoding.ASCII.GetString(address);
            if ((host is null && family == FamilyLocal && addressText == machine) || (host is not null && addressText == host))
            {
                return (name, data);
            }
            // Otherwise the first entry of the display's number: a forwarded display (ssh) keeps its cookie under
            // the local host's name, and a wrong cookie is only refused, like none.
            fallback ??= (name, data);
        }
        return fallback ?? ([], []);
    }

    private static bool Field(byte[] bytes, ref int at, out byte[] value)
    {
        value = [];
        if (at + 2 > bytes.Length)
        {
            return false;
        }
        var n = (bytes[at] << 8) | bytes[at + 1];
        at += 2;
        if (at + n > bytes.Length)
        {
            return false;
        }
        value = bytes[at..(at + n)];
        at += n;
        return true;
    }

    private static Socket? ConnectUnix(string path)
    {
        if (!path.StartsWith('\0') && !File.Exists(path))
        {
            return null;
        }
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            s.Connect(new UnixDomainSocketEndPoint(path));
            return s;
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or IOException)
        {
            s.Dispose();
            return null;
        }
    }

    private static Socket? ConnectTcp(string host, int port)
    {
        var client = new TcpClient();
        try
        {
            if (client.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(2)) && client.Connected)
            {
                return client.Client;
            }
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or ArgumentException)
        {
            // Refused, unreachable or an unknown host: no server there.
        }
        client.Dispose();
        return null;
    }

    private static bool UnixSocketAnswers(string path)
    {
        if (!path.StartsWith('\0') && !File.Exists(path))
        {
            return false;
        }
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or IOException)
        {
            return false;
        }
    }
}
