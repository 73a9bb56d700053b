using System.Collections;

namespace Korvane.Engine.Tests;

/// <summary>A routine's steps that yield null until <see cref="Length"/> steps ran, counting steps and disposals.</summary>
internal sealed class CountedSteps : IEnumerator, IDisposable
{
    public int Length { get; init; } = int.MaxValue;

    /// <summary>Runs inside every step.</summary>
    public Action? OnStep { get; init; }

    public Exception? DisposeThrows { get; init; }

    public int Steps { get; private set; }

    public int Disposals { get; private set; }

    public object? Current => null;

    public bool MoveNext()
    {
        if (Steps == Length)
        {
            return false;
        }

        Steps++;
        OnStep?.Invoke();
        return true;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        Disposals++;
        if (DisposeThrows is not null)
        {
            throw DisposeThrows;
        }
    }
}
