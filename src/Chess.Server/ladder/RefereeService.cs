/*
 * Runs one referee sweep per timer tick until the host stops; each sweep is awaited before the
 * next tick is, so the sweeps started here never overlap.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace Chess.Server.Ladder;

/// <summary>Judges the undecided games again at a steady pace (<see cref="GameReferee.SweepAsync"/>).</summary>
public sealed class RefereeService : BackgroundService
{
    private readonly GameReferee _referee;
    private readonly PeriodicTimer _timer;

    public RefereeService(GameReferee referee, IOptions<ServerOptions> options, TimeProvider time)
    {
        _referee = referee;
        // The floor of 0.01 seconds keeps a zero or negative setting from reaching the timer,
        // which throws on a period that is not positive.
        _timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(0.01, options.Value.RefereeScanSeconds)), time);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (await _timer.WaitForNextTickAsync(stoppingToken))
                await _referee.SweepAsync(stoppingToken);
        }
        catch (OperationCanceledException) { }
    }

    public override void Dispose()
    {
        _timer.Dispose();
        base.Dispose();
    }
}
