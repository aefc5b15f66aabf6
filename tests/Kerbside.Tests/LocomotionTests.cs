using System.Numerics;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The legged motor of a walking figure on flat ground, driven with a fixed move wish every physics step.</summary>
public class LocomotionTests : TestWorld
{
    private sealed class Wish : Behaviour
    {
        public ThirdPersonCharacter motor;
        public Vector3 move;
        public int steps;

        protected override void OnPhysicsStep()
        {
            motor.Move(move, false, false);
            steps++;
        }
    }

    private GameObject _body;
    private ThirdPersonCharacter _motor;
    private Wish _wish;

    private void Figure()
    {
        Build(() =>
        {
            var ground = GameObject.Create("Ground", null, new Vector3(0f, -0.5f, 0f));
            ground.AddComponent(new BoxCollider { size = new Vector3(300f, 1f, 300f) });
            _body = CharacterFactory.CreateFigure(GameCharacters.Kit, null, Vector3.Zero, Quaternion.Identity, FigureRole.Walker);
            _motor = _body.GetComponent<ThirdPersonCharacter>();
            _wish = _body.AddComponent<Wish>();
            _wish.motor = _motor;
        });
        Seconds(0.5f);
    }

    private static float Yaw(Transform t) => MathX.ToEuler(t.rotation).Y;

    private static float Delta(float a, float b)
    {
        float d = (b - a) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    [Theory]
    // Straight to the side from standing: the stationary rate. Just off ahead at full stride: the moving rate.
    [InlineData(90f, 180f)]
    [InlineData(20f, 360f)]
    public void The_body_turns_at_the_rate_its_forward_amount_allows(float wishAngle, float degreesPerSecondPerRadian)
    {
        Figure();
        var dir = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, wishAngle, 0f));
        if (wishAngle < 45f)
        {
            // Get up to a run straight ahead first.
            _wish.move = Vector3.UnitZ;
            Seconds(1f);
        }
        float before = Yaw(_body.transform);
        _wish.move = Vector3.Transform(dir, _body.transform.rotation);
        int steps = _wish.steps;
        while (_wish.steps == steps) Frames(1);
        float turned = Delta(before, Yaw(_body.transform));
        float expected = _motor.m_TurnAmount * MathX.Lerp(_motor.m_StationaryTurnSpeed, _motor.m_MovingTurnSpeed, _motor.m_ForwardAmount) * Time.fixedDeltaTime;
        Assert.True(MathF.Abs(turned) > 0.5f, $"turned {turned}");
        Assert.InRange(MathF.Abs(turned) / (MathF.Abs(_motor.m_TurnAmount) * Time.fixedDeltaTime), degreesPerSecondPerRadian * 0.6f, degreesPerSecondPerRadian * 1.05f);
        Assert.True(expected > 0f == turned > 0f);
    }

    [Fact]
    public void The_body_turns_to_face_the_wish_walks_that_way_and_stands_still_when_it_ends()
    {
        Figure();
        _wish.move = new Vector3(-0.5f, 0f, 0f);
        Seconds(3f);
        Assert.InRange(MathF.Abs(Delta(Yaw(_body.transform), -90f)), 0f, 3f);
        var a = _body.transform.position;
        Seconds(1f);
        var walked = _body.transform.position - a;
        Assert.InRange(-walked.X, _motor.m_WalkSpeed * 0.8f, _motor.m_WalkSpeed * 1.1f);
        Assert.InRange(MathF.Abs(walked.Z), 0f, 0.1f);

        _wish.move = Vector3.Zero;
        float yaw = Yaw(_body.transform);
        Seconds(1f);
        a = _body.transform.position;
        Seconds(1f);
        Assert.True((_body.transform.position - a).Length() < 0.02f, "comes to rest");
        Assert.InRange(MathF.Abs(Delta(yaw, Yaw(_body.transform))), 0f, 1f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Walking_and_running_the_foot_on_the_ground_stays_put(float forward)
    {
        Figure();
        var figure = _body.GetComponent<HumanFigure>();
        _wish.move = new Vector3(0f, 0f, forward);
        Seconds(1.5f);
        float slip = 0f, travelled = 0f;
        var lastBody = _body.transform.position;
        var lastL = figure.footL.position;
        var lastR = figure.footR.position;
        // Six frames are five physics steps, so the body and its pose have moved by the same time.
        for (int i = 0; i < 40; i++)
        {
            Frames(6);
            // In a gait that does not slide one foot stands still on the ground at every moment.
            var dl = figure.footL.position - lastL;
            var dr = figure.footR.position - lastR;
            slip += MathF.Min(new Vector2(dl.X, dl.Z).Length(), new Vector2(dr.X, dr.Z).Length());
            lastL = figure.footL.position;
            lastR = figure.footR.position;
            travelled += (_body.transform.position - lastBody).Length();
            lastBody = _body.transform.position;
        }
        Assert.True(travelled > 2f, $"travelled {travelled}");
        // The foot bearing the weight moves far less than the body it carries.
        Assert.True(slip < travelled * 0.12f, $"the planted foot slid {slip} while the body went {travelled}");
    }
}
