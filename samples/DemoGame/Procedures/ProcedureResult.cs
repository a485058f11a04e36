/*
 * Settles a finished run on entry: the save manager judges the score, a score above zero goes to
 * the server if there is one, and the result form opens with the new-best flag added.
 */
using DemoGame.Managers;
using DemoGame.Network;
using DemoGame.Screens;
using Engine;
using Framework.Kernel;
using Framework.Manager;
using Framework.Procedure;

namespace DemoGame.Procedures;

/// <summary>The end of a run: the best score is kept, the score goes to the leaderboard (now, or once connected), the result shows.</summary>
public sealed class ProcedureResult : ProcedureBase
{
    public override void OnEnter(object[] args)
    {
        base.OnEnter(args);
        var managers = Game.GetModule<IManagerModule>()!;
        // Without exactly one RunResult argument, a score of 0 at level 1 stands in; it still
        // shows, but fails the submit check below.
        var run = args is [RunResult result] ? result : new RunResult(0, 1, false, false);
        var newBest = managers.RegisterManager<SaveManager>().OfferScore(run.Score);
        Log.Info($"ProcedureResult : score {run.Score}, level {run.Level}, {(run.Cleared ? "cleared" : "over")}{(newBest ? ", new best" : "")}");
        var connection = managers.RegisterManager<ConnectionManager>();
        if (connection.HasServer && run.Score > 0)
        {
            connection.SubmitScore(run.Score, run.Level);
        }

        managers.RegisterManager<AudioManager>().Music(AudioManager.MenuMusic);
        Forms.Open(Forms.Result, run with { NewBest = newBest });
    }

    public override void OnExit()
    {
        Forms.Close(Forms.Result);
        // The leaderboard opens in a group of its own, so closing the result does not cover it.
        Forms.Close(Forms.Leaderboard);
        base.OnExit();
    }
}
