using System.Runtime.InteropServices;

namespace Paintrail.Engine;

/// <summary>
/// Overlaps kept per collider pair, so a body that touches three cells of one layer meets that layer once. Each step
/// the world reports the pairs it found; the tracker turns them into start, keep and stop for the components of both
/// objects. A side hears the stop of a pair only when it heard the start.
/// </summary>
internal sealed class OverlapTracker(Scene scene)
{
    private const byte HeardA = 1, HeardB = 2;

    /// <summary>
    /// A pair found at this step or touching since the last: the step it was last found in and which sides heard
    /// its start (none until it started). One table lookup a pair a step; the rest reads these.
    /// </summary>
    private sealed class Overlap(Pair pair)
    {
        public readonly Pair Pair = pair;
        public long FoundIn = -1;
        public byte Heard;
        public bool Dropped;
    }

    private readonly Dictionary<Pair, Overlap> _pairs = new();
    private List<Overlap> _found = new();
    private List<Overlap> _touching = new();
    private readonly List<(Overlap Overlap, OverlapPhase Phase)> _events = new();
    private long _step;

    public void BeginStep()
    {
        _step++;
        _found.Clear();
    }

    public void Found(ColliderRecord a, ColliderRecord b)
    {
        if (ReferenceEquals(a, b) || ReferenceEquals(a.Owner, b.Owner)) return;
        // Kinematic pairs and tile layers are found outside the solver, which leaves a crowd alone by itself.
        if (a.Collider.Crowd != 0 && a.Collider.Crowd == b.Collider.Crowd) return;
        var p = new Pair(a, b);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, p, out _);
        var o = slot ??= new Overlap(p);
        if (o.FoundIn == _step) return;
        o.FoundIn = _step;
        _found.Add(o);
    }

    private void Tell(ColliderRecord side, ColliderRecord other, OverlapPhase phase)
    {
        if (side.Owner.Hearing is { Length: > 0 } hearing) scene.DeliverOverlap(side.Owner.Object, hearing, other.Collider, phase);
    }

    /// <summary>Delivers the step's stops, then its starts and keeps in the order the pairs were found.</summary>
    public void Deliver()
    {
        _events.Clear();
        foreach (var o in _touching)
            if (o.FoundIn != _step) _events.Add((o, OverlapPhase.Stop));
        foreach (var o in _found)
            _events.Add((o, o.Heard != 0 ? OverlapPhase.Keep : OverlapPhase.Start));
        (_touching, _found) = (_found, _touching);
        bool dropped = false;

        // Callbacks run in between: a pair whose collider went out of play before its turn is passed over now and
        // ends at the next step, when the world no longer finds it.
        foreach (var (o, phase) in _events)
        {
            var p = o.Pair;
            switch (phase)
            {
                case OverlapPhase.Stop:
                {
                    byte ended = o.Heard;
                    o.Heard = 0;
                    _pairs.Remove(p);
                    if ((ended & HeardA) != 0) Tell(p.A, p.B, OverlapPhase.Stop);
                    if ((ended & HeardB) != 0) Tell(p.B, p.A, OverlapPhase.Stop);
                    break;
                }
                case OverlapPhase.Start:
                {
                    if (!p.A.Live || !p.B.Live)
                    {
                        // Not touching as far as anyone heard: found again, it starts again.
                        o.Dropped = dropped = true;
                        _pairs.Remove(p);
                        break;
                    }
                    Tell(p.A, p.B, OverlapPhase.Start);
                    byte got = HeardA;
                    // The first side may have taken the second out of play (a pick-up hidden by the player).
                    if (p.B.Live)
                    {
                        Tell(p.B, p.A, OverlapPhase.Start);
                        got |= HeardB;
                    }
                    o.Heard = got;
                    break;
                }
                default:
                {
                    if (!p.A.Live || !p.B.Live) break;
                    byte heard = o.Heard;
                    if ((heard & HeardA) != 0) Tell(p.A, p.B, OverlapPhase.Keep);
                    if ((heard & HeardB) != 0 && p.B.Live) Tell(p.B, p.A, OverlapPhase.Keep);
                    break;
                }
            }
        }
        if (dropped) _touching.RemoveAll(static o => o.Dropped);
    }
}
