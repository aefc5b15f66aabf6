using Kerbside.Platform.Hosting;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Storage;
using Kerbside.Gameplay;
using Kerbside.Player;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>A fresh world per test, current on the test's thread and stepped by a headless host.</summary>
public abstract class TestWorld : IDisposable
{
    protected readonly HeadlessHost host = new();

    protected TestWorld()
    {
        Log.echo = false;
        Frontend.ProgressKeys.Register();
    }

    /// <summary>Builds objects as a scene would: first callbacks run after the builder returns.</summary>
    protected static void Build(Action builder) => Engine.Build(builder);

    protected void Frames(int n) => host.RunFrames(n);
    protected void Seconds(float s) => host.RunSeconds(s);

    /// <summary>Steps frames until the condition holds; fails after the given game seconds.</summary>
    protected void Until(Func<bool> done, float seconds, string what)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            if (done()) return;
            Frames(1);
        }
        Assert.Fail("timed out waiting until " + what);
    }

    /// <summary>Stands the player at the car's door and holds F until seated at the wheel.</summary>
    protected DriveVehicle SitIn(GameManager gm, GameObject car)
    {
        var entry = gm.player.GetComponent<DriveVehicle>();
        var door = car.GetComponent<CarComponents>().handleTrigger.transform;
        gm.player.transform.SetPositionAndRotation(door.position, door.rotation);
        Frames(2);
        GameInput.SetKey(Key.F, true);
        Until(() => entry.gettingOnCar, 4f, "the entry starts");
        GameInput.SetKey(Key.F, false);
        Until(() => entry.playerCarStatus == PlayerCarStatus.Sit && gm.playerOnCar, 10f, "seated");
        return entry;
    }

    public virtual void Dispose()
    {
        // Destroying the objects runs their last callbacks before a test's files go away.
        Engine.Reset();
        World.Current = null;
    }
}
