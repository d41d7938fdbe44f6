using System.Diagnostics.Tracing;

namespace Tarmac.Bench;

/// <summary>
/// Samples what the measured frames allocate: the runtime reports an allocation tick about every 100 KB,
/// naming the type allocated at that moment. Enough to point at the code that allocates per frame.
/// </summary>
internal sealed class HeadlessFrameAllocations : EventListener
{
    private const int GcKeyword = 0x1;
    private readonly Dictionary<string, int> _ticks = new(StringComparer.Ordinal);
    private volatile bool _recording;

    public void Start() => _recording = true;

    public void Stop() => _recording = false;

    /// <summary>Allocated types by number of samples, most first.</summary>
    public IEnumerable<(string Type, int Samples)> Top(int n)
    {
        lock (_ticks)
        {
            return _ticks.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToArray();
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null)
        {
            return;
        }

        int i = e.PayloadNames.IndexOf("TypeName");
        if (i >= 0 && e.Payload?[i] is string type)
        {
            lock (_ticks)
            {
                _ticks[type] = _ticks.GetValueOrDefault(type) + 1;
            }
        }
    }
}
