using System.Collections;

namespace Korvane.Client;

/// <summary>
/// A request routine that runs one at a time. Started while one still runs, it sends nothing and ends at once, and the
/// running one goes once more when it is done, however often it was asked for meanwhile: a storm of asks makes at
/// most two requests in a row, and the last answer is never older than the last ask.
/// </summary>
internal sealed class OneAtATime(Func<IEnumerator> steps)
{
    private bool _running;
    private bool _again;

    /// <summary>The routine to start: one run of the steps, or nothing while a run is under way.</summary>
    public IEnumerator Run()
    {
        if (_running)
        {
            _again = true;
            yield break;
        }

        _running = true;
        try
        {
            do
            {
                _again = false;
                var run = steps();
                try
                {
                    while (run.MoveNext())
                    {
                        yield return run.Current;
                    }
                }
                finally
                {
                    (run as IDisposable)?.Dispose();
                }
            }
            while (_again);
        }
        finally
        {
            _running = false;
        }
    }
}
