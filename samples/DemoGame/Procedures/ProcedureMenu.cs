/*
 * Runs the main menu by starting its music and opening its form on entry, and closing the menu's
 * forms on exit.
 */
using DemoGame.Managers;
using DemoGame.Screens;
using Framework.Kernel;
using Framework.Manager;
using Framework.Procedure;

namespace DemoGame.Procedures;

/// <summary>The main menu, with the menu's music.</summary>
public sealed class ProcedureMenu : ProcedureBase
{
    public override void OnEnter(object[] args)
    {
        base.OnEnter(args);
        Game.GetModule<IManagerModule>()!.RegisterManager<AudioManager>().Music(AudioManager.MenuMusic);
        Forms.Open(Forms.Menu);
    }

    public override void OnExit()
    {
        Forms.Close(Forms.Menu);
        // Leaderboard and settings are closed too, so neither stays up over the next procedure.
        Forms.Close(Forms.Leaderboard);
        Forms.Close(Forms.Settings);
        base.OnExit();
    }
}
