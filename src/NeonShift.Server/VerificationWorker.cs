namespace NeonShift.Server;

/// <summary>
/// The replay checks of this server process: --verify-workers loops, each taking the next due check from the
/// database's queue (several server processes share it; a check one holds is skipped by the others) and running
/// it in a runner process of its own (<see cref="Verifiers"/>). The runner folder is looked at again every
/// <see cref="ScanEvery"/>, so a build published there later gets its waiting checks run.
/// </summary>
internal sealed class VerificationWorker(VerificationOptions options, Verifiers verifiers, ProvenScores scores, ILogger<VerificationWorker> log)
    : BackgroundService
{
    public static readonly TimeSpan ScanEvery = TimeSpan.FromSeconds(30), IdlePoll = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (options.Workers == 0) return;
        await Task.Yield();
        var loops = new List<Task> { ScanLoopAsync(stop) };
        for (int i = 0; i < options.Workers; i++) loops.Add(CheckLoopAsync(stop));
        await Task.WhenAll(loops);
    }

    private async Task ScanLoopAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try { await scores.RequeueAsync(await verifiers.ScanAsync(stop), stop); }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException or IOException)
            {
                log.LogWarning("Looking for replay runners failed: {Message}", e.Message);
            }
            try { await Task.Delay(ScanEvery, stop); } catch (OperationCanceledException) { return; }
        }
    }

    private async Task CheckLoopAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            bool worked = false;
            try
            {
                if (await scores.ClaimAsync(stop) is { } due)
                {
                    worked = true;
                    var result = await verifiers.CheckAsync(due.Claim, stop);
                    await scores.FinishAsync(due.ReplayId, due.ScoreId, due.PlayerId, due.Attempts, due.Claim, result, stop);
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException or IOException or UnauthorizedAccessException)
            {
                // The database went away, or the temporary folder is full: the lease runs out and the check comes back.
                log.LogWarning("A replay check could not be done: {Message}", e.Message);
            }
            if (worked) continue;
            try { await scores.Queued.WaitAsync(IdlePoll, stop); } catch (OperationCanceledException) { return; }
        }
    }
}
