using System.Diagnostics;

namespace EndToEnd;

/// <summary>Finds the built desktop program and runs it as a separate process.</summary>
public static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>The repository root: the first folder above the test assembly holding Vuvuzod.slnx.</summary>
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vuvuzod.slnx"))) return dir.FullName;
            throw new InvalidOperationException("Vuvuzod.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The program of the same configuration as this test assembly (bin/CONFIG/TFM).</summary>
    public static string ProgramPath
    {
        get
        {
            var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var config = tfmDir.Parent!.Name;
            var path = Path.Combine(RepoRoot, "src", "Vuvuzod.Desktop", "bin", config, tfmDir.Name, "Vuvuzod.Desktop.dll");
            if (!File.Exists(path)) throw new FileNotFoundException("the desktop program is not built", path);
            return path;
        }
    }

    /// <summary>
    /// Runs the program. Its settings live in a config folder of this run alone unless
    /// <paramref name="environment"/> sets XDG_CONFIG_HOME (a test whose runs share settings gives its own).
    /// </summary>
    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var ownConfig = Path.Combine(Testing.Isolation.OwnUserFolders.Root, "run-" + Guid.NewGuid().ToString("N"));
        psi.Environment["XDG_CONFIG_HOME"] = ownConfig;
        environment?.Invoke(psi.Environment);
        try { return Wait(psi, timeoutSeconds); }
        finally
        {
            try { if (Directory.Exists(ownConfig)) Directory.Delete(ownConfig, true); } catch (IOException) { }
        }
    }

    private static Result Wait(ProcessStartInfo psi, int timeoutSeconds)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish within {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
