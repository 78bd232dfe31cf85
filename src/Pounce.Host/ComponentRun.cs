namespace Pounce.Host;

/// <summary>
/// The components one per-frame (or per-step) callback goes to: only those started and enabled on
/// an active live object, kept in creation order, so switched-off and never-started components
/// cost nothing per pass. A component joins or leaves when its state changes; a change made while
/// a pass runs takes effect when the pass is over (a component switched off during the pass is
/// skipped at once, one switched on waits for the next pass).
/// </summary>
internal sealed class ComponentRun
{
    private static readonly OrderComparer ByOrder = new();

    private readonly List<Component> members = new();
    private readonly List<Component> changed = new();
    private readonly Func<Component, bool> wants;
    private bool running;

    /// <param name="wants">Whether a component belongs in the run right now.</param>
    public ComponentRun(Func<Component, bool> wants) => this.wants = wants;

    public int Count => members.Count;

    /// <summary>Puts the component in or out of the run, as its state now says.</summary>
    public void Update(Component c)
    {
        if (running)
        {
            changed.Add(c);
            return;
        }
        var at = members.BinarySearch(c, ByOrder);
        var want = wants(c);
        if (want && at < 0) members.Insert(~at, c);
        else if (!want && at >= 0) members.RemoveAt(at);
    }

    /// <summary>Calls <paramref name="call"/> for each member that is still running when its turn comes.</summary>
    public void Run<TState>(TState state, Action<TState, Component> call)
    {
        running = true;
        try
        {
            var count = members.Count;
            for (var i = 0; i < count; i++)
            {
                var c = members[i];
                if (c.IsActiveAndEnabled) call(state, c);
            }
        }
        finally
        {
            running = false;
            if (changed.Count > 0)
            {
                for (var i = 0; i < changed.Count; i++) Update(changed[i]);
                changed.Clear();
            }
        }
    }

    private sealed class OrderComparer : IComparer<Component>
    {
        public int Compare(Component? x, Component? y) => x!.CreationOrder.CompareTo(y!.CreationOrder);
    }
}
