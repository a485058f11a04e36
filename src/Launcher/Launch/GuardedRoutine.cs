using System.Collections;

namespace Launcher.Launch;

internal static class GuardedRoutine
{
    /// <summary>
    /// Runs <paramref name="body"/> step by step; an error one of its steps throws ends it through <paramref name="report"/>
    /// instead of reaching the frame loop. A stopped routine disposes the body with it.
    /// </summary>
    public static IEnumerator Of(IEnumerator body, Action<Exception> report)
    {
        using (body as IDisposable)
        {
            while (true)
            {
                try
                {
                    if (!body.MoveNext())
                    {
                        yield break;
                    }
                }
                catch (Exception exception)
                {
                    report(exception);
                    yield break;
                }

                yield return body.Current;
            }
        }
    }
}
