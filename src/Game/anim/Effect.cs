using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Anim;

/// <summary>A glow that ping-pongs between two colours; with <see cref="Slide"/> the object also drifts down and wraps.</summary>
public sealed class Effect : MonoBehaviour
{
    public float speedMin = 0.5f, speedMax = 1.5f;
    public float waitDurationMin = 0.5f, waitDurationMax = 1.5f;
    public float speed, waitDuration;
    public Color startColor = new(1f, 1f, 1f, 0f);
    public Color targetColor = new(1f, 1f, 1f, 1f);
    public Color lerpedColor;
    public bool Slide;

    Image? _image;
    SpriteRenderer? _sprite;

    // Drawn before the first frame so that ranges set right after the component is added still count.
    protected override void Start()
    {
        speed = EngineRandom.Range(speedMin, speedMax);
        waitDuration = EngineRandom.Range(waitDurationMin, waitDurationMax);
    }

    protected override void Update()
    {
        float blend = PingPong(Time.time * speed, waitDuration);
        lerpedColor = Color.Lerp(startColor, targetColor, blend);
        if (!_image && !_sprite)
        {
            _image = GetComponent<Image>();
            if (!_image) _sprite = GetComponent<SpriteRenderer>();
        }
        if (_image) _image!.color = lerpedColor;
        else if (_sprite) _sprite!.color = lerpedColor;

        if (Slide)
        {
            float step = Time.deltaTime * 5f;
            float a = transform.eulerAngles.Z * Mathf.Deg2Rad;
            transform.Translate(new Vector3(MathF.Sin(a) * step, -MathF.Cos(a) * step, 0f));
            var p = transform.localPosition;
            if (p.Y <= -70f) transform.localPosition = new Vector3(p.X, 70f, p.Z);
        }
    }

    /// <summary>Rises from 0 to <paramref name="length"/>, falls back to 0, and so on.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0f) return 0f;
        float r = t % (2f * length);
        if (r < 0f) r += 2f * length;
        return length - MathF.Abs(r - length);
    }
}
