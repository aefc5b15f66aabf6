using System.Runtime.CompilerServices;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Character;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Input;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Services;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;

namespace Kerbside.Platform.Core;

/// <summary>
/// One game world: its objects, clock, input, stored settings, physics, navigation, sound, scenes and the
/// frame's stages. A host creates one and makes it current on the thread that steps it; the engine's static
/// names (<see cref="Time"/>, <see cref="Engine"/>, <see cref="Physics.Physics"/>, ...) reach the current
/// world. Two worlds in one process share nothing but facts that never change (type plans, primitive shapes).
/// </summary>
public sealed class World
{
    // The only static state: which world this thread is stepping.
    [ThreadStatic] private static World _current;

    /// <summary>The world of this thread; set by its host (or a test) before anything runs in it.</summary>
    public static World Current
    {
        // The throw lives apart so this getter stays small enough to inline into every forwarding name.
        get => _current ?? NoWorld();
        set => _current = value;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static World NoWorld() =>
        throw new InvalidOperationException("no world is current on this thread: a host makes one current before stepping it");

    /// <summary>Whether this thread has a current world.</summary>
    public static bool HasCurrent => _current != null;

    internal readonly Engine.State engine = new();
    internal readonly Time.State time = new();
    internal readonly Rng.State random = new();
    internal readonly Log.State log = new();
    internal readonly StartupLog.State startup = new();
    internal readonly LaunchOptions.State options = new();
    internal readonly MainThread.State mainThread = new();
    internal readonly TimedCalls.State timedCalls = new();
    internal readonly Routines.State routines = new();
    internal readonly Transform.State transforms = new();
    internal readonly Cloner.State cloner = new();
    internal readonly Light.State lights = new();
    internal readonly ParticleSystem.State particles = new();
    internal readonly DynamicMesh.State dynamicMeshes = new();
    internal readonly UiSystem.State ui = new();
    internal readonly UiText.State uiText = new();
    internal readonly UiTree.State uiTree = new();
    internal readonly LinkOpener.State linkOpener = new();
    internal readonly NavCrowd.State crowd = new();
    internal readonly NavMesh.State navMesh = new();
    internal readonly SceneManager.State scenes = new();
    internal readonly AudioMixer.State mixer = new();
    internal readonly Physics.Physics.State physics = new();
    internal readonly PhysicsWorld.State physicsWorld = new();
    internal readonly StaticBatcher.State batcher = new();
    internal readonly ChunkLevel.State chunkBuild = new();
    internal readonly SpanIndex.State spanIndex = new();
    internal readonly CellClip.State cellClip = new();
    internal readonly RenderWorld.State renderWorld = new();
    internal readonly LampPools.State lampPools = new();
    internal readonly GraphicsSettings.State graphics = new();
    internal readonly StoredSettings.State settings = new();
    internal readonly Trace.State trace = new();
    internal readonly WindowControl.State windowControl = new();
    internal readonly MinimapLayer.State minimap = new();
    internal readonly GameInput.State input = new();
    internal readonly CharacterHealth.State characters = new();
    internal readonly ThirdPersonCharacter.State thirdPerson = new();
    internal readonly ThirdPersonUserControl.State userControl = new();
    internal readonly Application.State application = new();

    /// <summary>The GPU state of the window showing this world, while it is open; null headless.</summary>
    internal RenderDevice gpu;

    /// <summary>The game's own shared state for this world; the engine only keeps it (it does not know its type).</summary>
    public object game;

    public World()
    {
        using (Enter())
        {
            GameInput.ResetBindings();
            SceneManager.JoinFrame();
            NavMesh.JoinFrame();
            NavCrowd.JoinFrame();
            Application.JoinFrame();
        }
    }

    /// <summary>Makes this world current on this thread until the returned scope is disposed (then the one before is back).</summary>
    public Scope Enter()
    {
        var scope = new Scope(_current);
        _current = this;
        return scope;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly World _previous;
        internal Scope(World previous) => _previous = previous;
        public void Dispose() => _current = _previous;
    }
}
