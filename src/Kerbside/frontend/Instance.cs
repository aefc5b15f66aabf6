using Kerbside.Platform.Core;

namespace Kerbside.Frontend;

/// <summary>Keeps its object, and everything under it, alive across scene loads; later copies remove themselves.</summary>
public sealed class Instance : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public Instance instance;
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.instance;

    public static Instance instance { get => S.instance; set => S.instance = value; }

    protected override void OnCreate()
    {
        if (!IsAlive(instance))
        {
            instance = this;
            Engine.DontDestroyOnLoad(gameObject);
        }
        else if (instance != this)
        {
            // Hidden first so nothing else on the copy runs before it is gone at the end of the frame.
            gameObject.SetActive(false);
            GameObject.Destroy(gameObject);
        }
    }
}
