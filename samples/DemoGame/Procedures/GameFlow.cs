using DemoGame.Screens;
using Framework.Kernel;
using Framework.Procedure;

namespace DemoGame.Procedures;

/// <summary>The moves between the game's procedures that its screens ask for.</summary>
public static class GameFlow
{
    private static readonly object[] s_NoArgs = [];

    public static void Play() => Go<ProcedurePlay>();

    public static void Menu() => Go<ProcedureMenu>();

    public static void Go<T>()
        where T : ProcedureBase => Procedures?.ChangeProcedure<T>(s_NoArgs);

    public static void Result(RunResult result) => Procedures?.ChangeProcedure<ProcedureResult>([result]);

    /// <summary>Ends the pause of the run in progress.</summary>
    public static void Resume() => (Procedures?.CurrentProcedure as ProcedurePlay)?.Resume();

    private static IProcedureModule? Procedures => Game.GetModule<IProcedureModule>();
}
