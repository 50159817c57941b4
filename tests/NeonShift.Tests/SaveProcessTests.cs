/*
 * Starts the headless runner and the save worker as child processes on a shared temp folder and
 * checks exit codes, output and the save left on disk. Start launches and remembers each process,
 * WaitForLine synchronizes with a child through its output, and ReadCopy decodes a snapshot of the
 * save inside the test process. WriterOf then proves that a worker's record is whole and tells
 * which worker wrote it. ReadCopy replaces the static device, so Dispose resets that state after
 * ending the children and deleting the folders.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using NeonShift.Engine;
using NeonShift.Game;
using Xunit;

namespace NeonShift.Tests;

/// <summary>
/// Real processes on one data folder: the headless runner and a writer that saves in a loop
/// (tests/NeonShift.SaveWorker). Only what is on disk is asserted, never how long anything took.
/// </summary>
public sealed class SaveProcessTests : IDisposable
{
    private const string WorkerDevice = "worker-device";
    private const string RunnerDevice = "headless-device"; // the runner's fixed device
    private readonly string _dir = Directory.CreateTempSubdirectory("neonshift-tests-").FullName;
    private readonly string _scratch = Directory.CreateTempSubdirectory("neonshift-tests-").FullName;
    private readonly List<Process> _started = new();

    public void Dispose()
    {
        foreach (var p in _started)
        {
            // A process may end between the check and the kill, and that exception is swallowed.
            // Waiting matters because a child still running could write into the folders while
            // they are being deleted.
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(); } catch (Exception) { }
            p.Dispose();
        }
        foreach (var d in new[] { _dir, _scratch })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
        SaveSystemScript.ResetState();
        GamePlatform.Device = new FixedDevice();
    }

    private Process Start(string assembly, IEnumerable<string> args, Action<ProcessStartInfo>? setup = null)
    {
        // DOTNET_HOST_PATH, when set, names the dotnet host to use; otherwise the one on the path
        // is taken. The assemblies are expected beside the tests.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (string a in args) start.ArgumentList.Add(a);
        setup?.Invoke(start);
        var p = Process.Start(start)!;
        _started.Add(p);
        return p;
    }

    private Process Runner(params string[] args) => Start("NeonShift.Headless.dll", args);
    /// <summary>
    /// The tag comes back as the millions of the money saved, which is how WriterOf recognizes the
    /// writer.
    /// </summary>
    private Process Worker(int tag, int count) => Start("NeonShift.SaveWorker.dll", new[] { _dir, WorkerDevice, tag.ToString(), count.ToString() });

    /// <summary>Reads output lines until one matches; the process must not end first.</summary>
    private static string WaitForLine(Process p, Func<string, bool> match)
    {
        // Lines up to and including the match are consumed, so a later ReadToEnd returns only what
        // follows. ReadLine gives null once the child closes its output, and the error text then
        // explains the failure.
        while (p.StandardOutput.ReadLine() is { } line)
            if (match(line)) return line;
        throw new Xunit.Sdk.XunitException("the process ended first: " + p.StandardError.ReadToEnd());
    }

    private string SavePath => Path.Combine(_dir, "player.sun");

    /// <summary>Decodes a copy of the save as it is now, away from the folder, so that reading it can never write there.</summary>
    private PlayerData ReadCopy(string deviceId, Log.LogCapture log)
    {
        // The device id must be that of the process that wrote the save, since the static device
        // is what the save system sees here.
        GamePlatform.Device = new FixedDevice { PersistentDataPath = _scratch, DeviceUniqueIdentifier = deviceId };
        string copy = Path.Combine(_scratch, "copy");
        File.WriteAllBytes(copy, File.ReadAllBytes(SavePath));
        // The capture is shared by many reads, so only entries added by this one are checked.
        int before = log.Lines.Count;
        PlayerData read = SaveSystemScript.LoadPlayer(true, copy);
        Assert.Equal(Array.Empty<string>(), log.Texts.Skip(before).ToArray()); // decoded cleanly, nothing to report
        return read;
    }

    /// <summary>A worker's record k of writer t is whole: every counter agrees with its money.</summary>
    private static int WriterOf(PlayerData d)
    {
        // The counters are all derived from money, so a mixture of two saves would break the
        // equations. For money 1,000,400 the top score must be 500,200, the time booster 1,000,400
        // % 7 = 2, and the writer is 1.
        int m = d.money;
        Assert.Equal(new[] { m / 2, m % 7, m % 11, m % 13, m % 17, m % 19, m % 23, m % 29, SaveSystemScript.StringHashCode40(WorkerDevice), -1 },
            new[] { d.topScore, d.timeBooster, d.coinBooster, d.gravityBooster, d.levitationBooster, d.jumpBooster, d.ghostBooster,
                d.stabilizationBooster, d.localUserID, d.onlineUserID });
        return m / 1_000_000;
    }

    private static string[] TempFiles(string dir) =>
        Directory.GetFiles(dir).Where(f => AtomicFile.IsTempName(Path.GetFileName(f))).ToArray();

    [Fact]
    public void ASecondRunnerIsRefusedWhileTheFirstHoldsTheFolderAndTheLockEndsWithIt()
    {
        // The huge frame count keeps the runner alive until the test kills it.
        var first = Runner("--data-dir", _dir, "--frames", "1000000000", "--trace", "60");
        WaitForLine(first, l => l.StartsWith("{\"frame\"", StringComparison.Ordinal)); // racing: it holds the folder

        var second = Runner("--data-dir", _dir, "--frames", "10");
        // Reading to the end before waiting avoids a deadlock: a child blocked on a full pipe
        // would never exit.
        string error = second.StandardError.ReadToEnd();
        second.WaitForExit();
        Assert.Equal(1, second.ExitCode);
        Assert.Equal($"NeonShift: the data folder {_dir} can't be used: another NeonShift process is using it", error.Trim());

        first.Kill(); // SIGKILL: no chance to unlock by itself
        first.WaitForExit();
        // Exit code 0 on the same folder shows that the lock did not outlive the killed process.
        var third = Runner("--data-dir", _dir, "--frames", "10");
        third.StandardOutput.ReadToEnd();
        third.WaitForExit();
        Assert.Equal(0, third.ExitCode);
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Linux, which a program can't handle, so a SIGTERM has to go
    /// through libc. A result of 0 means the signal was sent.
    /// </summary>
    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Fact]
    public void SigtermEndsTheRunnerAfterSavingTheCoinsOfTheRace()
    {
        // On other systems the test returns early and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var runner = Runner("--data-dir", _dir, "--frames", "1000000000", "--trace", "60", "--ghost");
        // Waits for a non-zero coin count; with no coins the final comparison would hold even if
        // nothing had been saved.
        string line = WaitForLine(runner, l => Regex.IsMatch(l, "\"coins\":[1-9]"));
        int coins = int.Parse(Regex.Match(line, "\"coins\":([0-9]+)").Groups[1].Value);

        Assert.Equal(0, kill(runner.Id, 15));
        string rest = runner.StandardOutput.ReadToEnd();
        runner.WaitForExit();

        // 143 is 128 + 15, the usual exit code for an end by signal 15.
        Assert.Equal(143, runner.ExitCode);
        Assert.StartsWith("{\"done\":false", rest.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        using var log = Log.Capture();
        // The race goes on between the trace line and the signal, so more coins may have been
        // saved than were read.
        Assert.True(ReadCopy(RunnerDevice, log).money >= coins);
    }

    [Fact]
    public void TheRunnerLeavesThePlayersOwnDataFolderAloneUnlessToldOtherwise()
    {
        string home = Path.Combine(_scratch, "home"), data = Path.Combine(_scratch, "data");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(data);
        // No data folder is passed. Home and data directories point at empty folders, so a runner
        // falling back to the player's own location would leave something there.
        var runner = Start("NeonShift.Headless.dll", new[] { "--frames", "200", "--input", "30:escape" }, s =>
        {
            s.Environment["HOME"] = home;
            s.Environment["XDG_DATA_HOME"] = data;
        });
        runner.StandardOutput.ReadToEnd();
        runner.WaitForExit();
        Assert.Equal(0, runner.ExitCode);
        Assert.Empty(Directory.GetFileSystemEntries(home));
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public void TwoProcessesSavingAtOnceNeverLeaveATornOrEmptySave()
    {
        using var log = Log.Capture();
        var writers = new[] { Worker(1, 400), Worker(2, 400) };
        // ReadCopy throws when there is no save file, so the loop must not start before a writer
        // has begun saving.
        WaitForLine(writers[0], l => l == "saving");
        int reads = 0;
        // Reads while either writer is alive, and at least ten times even if both finish quickly.
        while (writers.Any(w => !w.HasExited) || reads < 10)
        {
            // Either writer may have saved last, so both tags are valid, but a record must come
            // from one of them alone.
            Assert.Contains(WriterOf(ReadCopy(WorkerDevice, log)), new[] { 1, 2 });
            reads++;
        }
        foreach (var w in writers)
        {
            w.WaitForExit();
            Assert.Equal(0, w.ExitCode);
        }
        Assert.Contains(WriterOf(ReadCopy(WorkerDevice, log)), new[] { 1, 2 });
        Assert.Empty(TempFiles(_dir));
    }

    [Fact]
    public void KillingAWriterAtAnyMomentNeverLeavesATornSave()
    {
        using var log = Log.Capture();
        var random = new Random(20261223);
        // The rounds share one save file, and each tag differs from the one before. Expecting the
        // current tag therefore also demands that a writer has completed a save before it prints
        // its line; otherwise the previous writer's record would still be there.
        for (int tag = 1; tag <= 15; tag++)
        {
            var writer = Worker(tag, 0);
            WaitForLine(writer, l => l == "saving");
            Thread.Sleep(random.Next(0, 30)); // somewhere in the middle of some save
            writer.Kill();
            writer.WaitForExit();
            Assert.Equal(tag, WriterOf(ReadCopy(WorkerDevice, log)));
        }
        // What the kills left behind is swept by the next process that takes the folder.
        using (DataFolderLock.TryAcquire(_dir, out _, out _)) Assert.Empty(TempFiles(_dir));
    }
}
