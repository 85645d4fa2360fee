using CityHaul.Game.App.Connectivity;

namespace CityHaul.Tests.Connectivity;

/// <summary>A probe the test answers: each call takes the next scripted answer (true, false, or null to hang).</summary>
internal sealed class ScriptedProbe : IConnectivityProbe, IDisposable
{
    private readonly Queue<bool?> _answers = new();
    private bool? _last = true;

    public int Calls { get; private set; }
    public int InFlight { get; private set; }
    public int MostInFlight { get; private set; }
    public bool Disposed { get; private set; }
    public List<CancellationToken> Tokens { get; } = [];

    /// <summary>Answers to give in turn; the last one repeats.</summary>
    public ScriptedProbe Then(params bool?[] answers)
    {
        foreach (var a in answers) _answers.Enqueue(a);
        return this;
    }

    public Task<bool> ProbeAsync(CancellationToken cancellation)
    {
        Calls++;
        Tokens.Add(cancellation);
        if (_answers.Count > 0) _last = _answers.Dequeue();
        if (_last is bool answer) return Task.FromResult(answer);
        // A hung request: never answers, not even to its cancellation.
        InFlight++;
        MostInFlight = Math.Max(MostInFlight, InFlight);
        return new TaskCompletionSource<bool>().Task;
    }

    public void Dispose() => Disposed = true;
}
