/*
 * Runs the intro as a chain of timed steps, each of which schedules the next through Invoke, from
 * OnCreate to FadeOut about 17 seconds later. A step that lacks an object it needs returns without
 * scheduling its successor, so the chain ends there and AfterStartCutScene is not reached. Beside
 * the chain, OnUpdate moves the plane every frame and swings the mouth while isMouth is set, which
 * DialogueON turns on and FadeON turns off.
 */
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.UI;

namespace Kerbside.Gameplay;

/// <summary>
/// The hero of the first-run intro: the aeroplane flies off, the camera moves, the hero walks, stops and
/// speaks three lines with a talking mouth, the screen fades and play begins.
/// </summary>
public sealed class CS_Player : Behaviour
{
    public GameObject plane;
    public GameObject camera;
    public bool isMouth;
    /// <summary>
    /// Direction of the mouth's swing. OnUpdate only swaps the two, so one must be set from outside
    /// before the mouth can move.
    /// </summary>
    public bool isInc, isDec;
    public GameManager gameManagerScript;
    public AudioSource airplaneSound;
    public AudioSource cityOfDreamers, nowLets, theDream;

    public const string FirstLine = "'The City For Dreamers', Finally I've Arrived.";
    public const string SecondLine = "Now Let's Fulfill My Dream.";
    public const string ThirdLine = "The Dream To Become Rich And Famous.";

    private Animator _animator;
    private CharacterFace _face;

    protected override void OnCreate()
    {
        gameManagerScript = Engine.FindObjectOfType<GameManager>();
        _animator = GetComponent<Animator>();
        _face = GetComponentInChildren<CharacterFace>();
        // The airplane sound also gates the sequence: without it CameraRotate is never scheduled.
        if (airplaneSound == null) return;
        airplaneSound.Play();
        Invoke(nameof(CameraRotate), 1f);
    }

    protected override void OnUpdate()
    {
        if (plane != null) plane.transform.Translate(new System.Numerics.Vector3(0f, 0f, -10f * Time.deltaTime));
        if (!isMouth || _face == null) return;

        // At 200 a second the mouth goes from 0 to 50 in a quarter of a second, whatever the frame
        // rate.
        float step = 200f * Time.deltaTime;
        if (isInc)
        {
            _face.A += step;
            if (_face.A >= 50f)
            {
                isInc = false;
                isDec = true;
            }
        }
        // Tested after the rise, so the frame that reaches the top also starts down: from 48 with
        // a step of 4, A goes to 52 and ends at 48.
        if (isDec)
        {
            _face.A -= step;
            if (_face.A <= 0f)
            {
                isInc = true;
                isDec = false;
            }
        }
    }

    public void CameraRotate()
    {
        var move = camera == null ? null : camera.GetComponent<Animator>();
        if (move == null || _animator == null) return;
        move.enabled = true;
        _animator.SetBool("IsIdle", false);
        _animator.SetBool("IsWalk", true);
        Invoke(nameof(StopWalk), 4f);
    }

    public void StopWalk()
    {
        if (_animator == null) return;
        _animator.SetBool("IsWalk", false);
        _animator.SetBool("IsIdle", true);
        Invoke(nameof(DialogueON), 1f);
    }

    public void DialogueON()
    {
        isMouth = true;
        if (!Say(FirstLine, show: true) || airplaneSound == null) return;
        // Lowers the aeroplane so the spoken lines are heard over it.
        airplaneSound.volume = 0.1f;
        if (cityOfDreamers == null) return;
        cityOfDreamers.Play();
        Invoke(nameof(Now), 3.5f);
    }

    public void Now()
    {
        // The bubble is still showing from the first line, so only its text changes.
        if (!Say(SecondLine, show: false) || nowLets == null) return;
        nowLets.Play();
        Invoke(nameof(Rich), 2.5f);
    }

    public void Rich()
    {
        if (!Say(ThirdLine, show: false) || theDream == null) return;
        theDream.Play();
        Invoke(nameof(FadeON), 3f);
    }

    public void FadeON()
    {
        isMouth = false;
        if (_face == null) return;
        // The swing can stop at any opening, so the mouth is closed here.
        _face.A = 0f;
        var bubble = gameManagerScript == null ? null : gameManagerScript.dialogueImage;
        if (bubble == null || gameManagerScript.fadePanel == null) return;
        bubble.SetActive(false);
        gameManagerScript.fadePanel.SetActive(true);
        Invoke(nameof(FadeOut), 2f);
    }

    public void FadeOut()
    {
        var fade = gameManagerScript == null || gameManagerScript.fadePanel == null ? null : gameManagerScript.fadePanel.GetComponent<Animator>();
        if (fade == null) return;
        fade.SetBool("IsFadeOut", true);
        gameManagerScript.AfterStartCutScene();
    }

    // The speech bubble's first child holds the line.
    private bool Say(string line, bool show)
    {
        // False means the line could not be written, and callers then stop the chain.
        var bubble = gameManagerScript == null ? null : gameManagerScript.dialogueImage;
        if (bubble == null || bubble.transform.childCount == 0) return false;
        if (show) bubble.SetActive(true);
        var text = bubble.transform.GetChild(0).GetComponent<Text>();
        if (text == null) return false;
        text.text = line;
        return true;
    }
}
