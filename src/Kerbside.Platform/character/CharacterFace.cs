using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Character;

/// <summary>
/// The face's expression: the mouth-open weight <see cref="A"/> (0 closed, 50 wide open; larger values open it
/// further) and a blink every few seconds.
/// </summary>
public class CharacterFace : Behaviour
{
    public float A;
    public Transform mouth, eyeL, eyeR;
    /// <summary>Mouth size when closed; the weight adds height and a little width.</summary>
    public Vector3 closedMouth = new(0.06f, 0.01f, 0.02f);
    private Vector3 _eyeSize, _mouthAt;
    private float _nextBlink, _clock;
    private uint _blinkSeed;

    protected override void OnStart()
    {
        if (eyeL != null) _eyeSize = eyeL.localScale;
        if (mouth != null) _mouthAt = mouth.localPosition;
        _blinkSeed = (uint)(FigureSeed.Of(transform.position) * 16777216f) + 1u;
        _nextBlink = 1f + 3f * NextBlinkRandom();
    }

    /// <summary>Back to the template's face before a parked figure is shown again (its start seeds the blinks afresh).</summary>
    public void Renew(CharacterFace from)
    {
        A = from.A;
        _clock = from._clock;
    }

    // Blinks draw from their own sequence so faces on screen never disturb the game's random draws.
    private float NextBlinkRandom()
    {
        _blinkSeed = _blinkSeed * 1664525u + 1013904223u;
        return (_blinkSeed >> 8) / 16777216f;
    }

    /// <summary>Mouth height for a weight: closed at 0, about three and a half times taller at 50.</summary>
    public float MouthHeight(float weight) => closedMouth.Y * (1f + MathF.Max(0f, weight) * 0.05f);

    protected override void OnLateUpdate()
    {
        if (mouth != null)
        {
            float w = MathF.Max(0f, A), h = MouthHeight(w);
            mouth.localScale = new Vector3(closedMouth.X * (1f + w * 0.003f), h, closedMouth.Z);
            // The jaw drops: the top lip stays where it is.
            mouth.localPosition = _mouthAt - new Vector3(0f, (h - closedMouth.Y) * 0.5f, 0f);
        }
        _clock += Time.deltaTime;
        if (eyeL == null || eyeR == null) return;
        bool shut = _clock >= _nextBlink;
        if (_clock >= _nextBlink + 0.12f)
        {
            _clock = 0f;
            _nextBlink = 2f + 3f * NextBlinkRandom();
        }
        var s = shut ? new Vector3(_eyeSize.X, _eyeSize.Y * 0.15f, _eyeSize.Z) : _eyeSize;
        eyeL.localScale = s;
        eyeR.localScale = s;
    }
}
