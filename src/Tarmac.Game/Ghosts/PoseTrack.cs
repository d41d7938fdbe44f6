using Tarmac.Engine;
using Tarmac.Engine.Hosting;

namespace Tarmac.Game.Ghosts;

/// <summary>
/// The poses of the run being recorded, in fixed chunks of <see cref="ChunkSamples"/> (each well under the
/// large-object size), so a long run never copies what it holds or makes one large allocation. The chunks
/// come from the running game's <see cref="PoseChunkPool"/> and go back to it when the track is released,
/// so every level after the first reuses them. A track takes at most one sample per
/// <see cref="MinInterval"/> of level time and reserves its whole length when it begins, so recording
/// allocates nothing, however long the level is played and whatever the frame rate.
/// </summary>
internal sealed class PoseTrack
{
    /// <summary>Samples per chunk: 32 KiB of poses.</summary>
    public const int ChunkSamples = 1024;

    /// <summary>Shortest level time between two samples: a little under a 60 Hz frame, so 60 Hz keeps every frame.</summary>
    public const float MinInterval = 0.9f / 60f;

    private readonly List<PoseSample[]> _chunks = new();
    private readonly PoseChunkPool _pool;
    private float _last = float.NegativeInfinity;

    /// <summary>Reserves room for <paramref name="seconds"/> of level time.</summary>
    public PoseTrack(float seconds)
    {
        int samples = (int)MathF.Ceiling(seconds / MinInterval) + 1;
        int chunks = (samples + ChunkSamples - 1) / ChunkSamples;
        _pool = EngineContext.Current.State<PoseChunkPool>();
        _chunks.Capacity = chunks;
        for (int i = 0; i < chunks; i++)
        {
            _chunks.Add(_pool.Take());
        }

        Capacity = chunks * ChunkSamples;
    }

    /// <summary>Samples held.</summary>
    public int Count { get; private set; }

    /// <summary>Samples the reserved chunks hold.</summary>
    public int Capacity { get; private set; }

    /// <summary>The sample at <paramref name="index"/>.</summary>
    public PoseSample this[int index] => _chunks[index / ChunkSamples][index % ChunkSamples];

    /// <summary>Adds a sample unless it comes sooner than <see cref="MinInterval"/> after the last, or the track is full; false when not kept.</summary>
    public bool Add(in PoseSample sample)
    {
        if (Count >= Capacity || sample.Time - _last < MinInterval)
        {
            return false;
        }

        _chunks[Count / ChunkSamples][Count % ChunkSamples] = sample;
        Count++;
        _last = sample.Time;
        return true;
    }

    /// <summary>Copies the samples to <paramref name="into"/> (once, when a run is kept).</summary>
    public void CopyTo(List<PoseSample> into)
    {
        into.Capacity = Math.Max(into.Capacity, into.Count + Count);
        for (int i = 0; i < Count; i++)
        {
            into.Add(this[i]);
        }
    }

    /// <summary>Gives the chunks back to the pool; the track holds nothing after.</summary>
    public void Release()
    {
        for (int i = 0; i < _chunks.Count; i++)
        {
            _pool.Return(_chunks[i]);
        }

        _chunks.Clear();
        Count = 0;
        Capacity = 0;
    }
}

/// <summary>The pose chunks of the running game, kept between levels so recording a run reuses them.</summary>
internal sealed class PoseChunkPool
{
    private readonly Stack<PoseSample[]> _free = new();

    /// <summary>Chunks made so far (held by tracks or free).</summary>
    public int Made { get; private set; }

    public PoseSample[] Take()
    {
        lock (_free)
        {
            if (_free.TryPop(out PoseSample[]? chunk))
            {
                return chunk;
            }

            Made++;
            return new PoseSample[PoseTrack.ChunkSamples];
        }
    }

    public void Return(PoseSample[] chunk)
    {
        lock (_free)
        {
            _free.Push(chunk);
        }
    }
}
