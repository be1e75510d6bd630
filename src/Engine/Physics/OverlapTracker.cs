namespace Paintrail.Engine;

/// <summary>
/// Overlaps kept per collider pair, so a body that touches three cells of one layer meets that layer once. Each step
/// the world reports the pairs it found; the tracker turns them into start, keep and stop for the components of both
/// objects. A side hears the stop of a pair only when it heard the start.
/// </summary>
internal sealed class OverlapTracker(Scene scene)
{
    private const byte HeardA = 1, HeardB = 2;

    private List<Pair> _found = new();
    private HashSet<Pair> _foundSet = new();
    private List<Pair> _touching = new();
    // Which sides of a touching pair heard its start.
    private readonly Dictionary<Pair, byte> _heard = new();
    private readonly List<(Pair Pair, OverlapPhase Phase)> _events = new();
    private readonly HashSet<Pair> _dropped = new();

    public void BeginStep()
    {
        _found.Clear();
        _foundSet.Clear();
    }

    public void Found(ColliderRecord a, ColliderRecord b)
    {
        if (ReferenceEquals(a, b) || ReferenceEquals(a.Owner, b.Owner)) return;
        var p = new Pair(a, b);
        if (_foundSet.Add(p)) _found.Add(p);
    }

    private void Tell(ColliderRecord side, ColliderRecord other, OverlapPhase phase)
    {
        if (side.Owner.Listens) scene.DeliverOverlap(side.Owner.Object, other.Collider, phase);
    }

    /// <summary>Delivers the step's stops, then its starts and keeps in the order the pairs were found.</summary>
    public void Deliver()
    {
        _events.Clear();
        foreach (var p in _touching)
            if (!_foundSet.Contains(p)) _events.Add((p, OverlapPhase.Stop));
        foreach (var p in _found)
            _events.Add((p, _heard.ContainsKey(p) ? OverlapPhase.Keep : OverlapPhase.Start));
        (_touching, _found) = (_found, _touching);
        _dropped.Clear();

        // Callbacks run in between: a pair whose collider went out of play before its turn is passed over now and
        // ends at the next step, when the world no longer finds it.
        foreach (var (p, phase) in _events)
        {
            switch (phase)
            {
                case OverlapPhase.Stop:
                    _heard.Remove(p, out byte ended);
                    if ((ended & HeardA) != 0) Tell(p.A, p.B, OverlapPhase.Stop);
                    if ((ended & HeardB) != 0) Tell(p.B, p.A, OverlapPhase.Stop);
                    break;
                case OverlapPhase.Start:
                {
                    if (!p.A.Live || !p.B.Live) { _dropped.Add(p); break; }
                    byte got = 0;
                    Tell(p.A, p.B, OverlapPhase.Start);
                    got |= HeardA;
                    // The first side may have taken the second out of play (a pick-up hidden by the player).
                    if (p.B.Live)
                    {
                        Tell(p.B, p.A, OverlapPhase.Start);
                        got |= HeardB;
                    }
                    _heard[p] = got;
                    break;
                }
                default:
                {
                    if (!p.A.Live || !p.B.Live) break;
                    byte heard = _heard[p];
                    if ((heard & HeardA) != 0) Tell(p.A, p.B, OverlapPhase.Keep);
                    if ((heard & HeardB) != 0 && p.B.Live) Tell(p.B, p.A, OverlapPhase.Keep);
                    break;
                }
            }
        }
        if (_dropped.Count > 0) _touching.RemoveAll(_dropped.Contains);
    }
}
