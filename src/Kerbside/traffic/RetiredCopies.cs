using Kerbside.Platform.Core;

namespace Kerbside.Traffic;

/// <summary>Copies that have left the city, parked out of play by the template they were copied from until the spawner wants one again.</summary>
public abstract class RetiredCopies
{
    private readonly Dictionary<GameObject, Stack<GameObject>> _parked = new();

    /// <summary>How many copies wait, of all templates.</summary>
    public int Count { get; private set; }

    /// <summary>Takes the copy out of play until the spawner wants one of its template again.</summary>
    public void Park(GameObject copy, GameObject template)
    {
        copy.SetActive(false);
        if (!_parked.TryGetValue(template, out var copies)) _parked[template] = copies = new Stack<GameObject>();
        copies.Push(copy);
        Count++;
    }

    /// <summary>The last parked copy of the template still in the scene, out of the pool; null when none waits.</summary>
    protected GameObject Next(GameObject template)
    {
        if (!_parked.TryGetValue(template, out var copies)) return null;
        while (copies.Count > 0)
        {
            var copy = copies.Pop();
            Count--;
            // The scene may have removed a parked copy meanwhile (a reload takes them all).
            if (Component.IsAlive(copy)) return copy;
        }
        return null;
    }
}
