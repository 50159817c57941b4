/*
 * Checks that a player's best score moves from one device to another through a shared games
 * database. Each call to Run starts the game as a separate process with its own data folder, and
 * the last line it prints is JSON that the test reads. The order of runs matters, because each one
 * builds on the saves and scores left by those before it.
 */
using System.Diagnostics;
using System.Text.Json;
using NeonShift.Game;
using NeonShift.Services;
using Xunit;

namespace NeonShift.Tests;

/// <summary>One player on two devices: two runner processes with their own data folders on one games database.</summary>
public sealed class TwoDevicesTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("neonshift-two-");
    public void Dispose() { try { _root.Delete(true); } catch (IOException) { } }

    /// <summary>
    /// The device name serves as both folder name and device id, so a repeated name resumes that
    /// device's saves. The fixed seed 5 goes to each run.
    /// </summary>
    private JsonElement Run(string device, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(RaceTrace).Assembly.Location);
        foreach (var a in new[] { "--data-dir", Path.Combine(_root.FullName, device), "--device-id", device, "--games-db", Path.Combine(_root.FullName, "shared.db"), "--seed", "5" })
            psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so option variables set on the machine
        // are removed and cannot influence the run.
        foreach (var entry in GameOptions.Table) psi.Environment.Remove(entry.EnvironmentName);
        using var p = Process.Start(psi)!;
        // Standard output is read asynchronously while standard error is drained; reading them in
        // turn could block both processes once a pipe fills.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, stderr);
        return JsonDocument.Parse(stdout.Result.Trim().Split('\n')[^1]).RootElement;
    }

    [Fact]
    public void TheSecondDeviceIsAsked_TheCloudChoiceBringsTheFirstOnesProgress_AndItsNextStartAsksNothing()
    {
        var first = Run("device-a", "--frames", "1200"); // a race left alone ends within 10 s
        Assert.True(first.GetProperty("signedIn").GetBoolean());
        Assert.False(first.GetProperty("cloudAsked").GetBoolean());
        int best = first.GetProperty("topScore").GetInt32();
        Assert.True(best > 5);

        var second = Run("device-b", "--frames", "600", "--input", "60:c;1-120:a"); // takes the cloud copy, then crashes early
        Assert.True(second.GetProperty("cloudAsked").GetBoolean());
        Assert.Equal(best, second.GetProperty("topScore").GetInt32());

        var again = Run("device-b", "--frames", "200");
        Assert.False(again.GetProperty("cloudAsked").GetBoolean());
        Assert.Equal(best, again.GetProperty("topScore").GetInt32());

        using var db = new GamesDatabase(Path.Combine(_root.FullName, "shared.db"));
        Assert.Equal(2, db.ScoreCount(GPServices.leaderBoardID)); // both races on one leaderboard
        var device = GamePlatform.Device;
        // The device is static state, so it is put back even when an assertion fails.
        try
        {
            GamePlatform.Device = new FixedDevice { PersistentDataPath = Path.Combine(_root.FullName, "device-b"), DeviceUniqueIdentifier = "device-b" };
            var record = SaveSystemScript.LoadPlayer(false, SaveSystemScript.userSaveFilePath);
            Assert.Equal(best, record.topScore);  // it passed this device's own check: the record is device-b's now
        }
        finally { GamePlatform.Device = device; }
    }
}
