/*
 * Starts the desktop program with its chat server option and checks it from outside, as a client
 * would. One test runs the server as a live process, reads the chosen port from its first output
 * line and connects over TCP to read the greeting. The other lets ProgramRunner run the program to
 * its end with a port out of range and checks the refusal.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Xunit;

namespace EndToEnd;

/// <summary>The program as a chat server: it listens on 127.0.0.1 only and greets a client in its protocol.</summary>
public class ChatServerProgramTests
{
    [Fact]
    public async Task The_program_serves_the_chat_service_on_a_free_loopback_port()
    {
        var data = Path.Combine(Path.GetTempPath(), "vuvuzod-chat-e2e-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 leaves the choice of a free port to the system, so the real number is known only
        // from the line matched below.
        foreach (var a in new[] { ProgramRunner.ProgramPath, "--chat-server", "0", "--data", data }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = data;
        using var p = Process.Start(psi)!;
        try
        {
            // ReadLineAsync gives null if the program ends without printing; the empty string used
            // instead then fails the match.
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            var m = Regex.Match(line ?? "", @"chat server on tcp://127\.0\.0\.1:(\d+) for the application ""vuvuzod-sample""");
            Assert.True(m.Success, line);
            using var tcp = new TcpClient("127.0.0.1", int.Parse(m.Groups[1].Value));
            var reader = new StreamReader(tcp.GetStream(), Encoding.UTF8);
            var hello = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Contains("\"ev\":\"hello\"", hello);
            Assert.Contains("vuvuzod-chat/1", hello);
        }
        finally
        {
            // The server is still running when the checks end, so it is stopped and awaited before
            // its data folder is deleted.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync(new CancellationTokenSource(10000).Token);
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void A_port_that_is_no_port_is_a_bad_option()
    {
        var result = ProgramRunner.Run(["--chat-server", "70000"]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--chat-server needs a port from 0 to 65535", result.Errors);
    }
}
