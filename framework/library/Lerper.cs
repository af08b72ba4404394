using Platform;

namespace KVT;

/// <summary>A value that eases toward a requested target along a curve, and a press-and-release animation.</summary>
public class Lerper
{
    public float duration;
    public EasingCurve curve;
    public float position;
    public float _value;
    public float _requested_value;
    public float t;
    public float _last_value;

    public Lerper(float d = 1f)
    {
        duration = d;
        position = 0f;
        curve = EasingCurve.Linear(0f, 0f, 1f, 1f);
        _value = 1f;
        _requested_value = 1f;
        t = 0f;
        _last_value = 0f;
    }

    /// <summary>Jumps to <paramref name="v"/> at once.</summary>
    public void reset(float v = 1f)
    {
        position = 0f;
        _value = v;
        _requested_value = v;
        t = 0f;
    }

    public void ask(float n)
    {
        _requested_value = n;
        t = 0f;
        _last_value = _value;
    }

    /// <summary>One frame of the approach toward <paramref name="reqVal"/>.</summary>
    public float eval(float reqVal)
    {
        if (reqVal != _requested_value) ask(reqVal);
        t += HostClock.DeltaTime;
        if (t >= duration)
        {
            _value = _requested_value;
        }
        else
        {
            position = t / duration;
            _value = _last_value + (_requested_value - _last_value) * Math.Clamp(curve.Evaluate(t / duration), 0f, 1f);
        }
        return _value;
    }

    /// <summary>Reading advances the approach by one frame.</summary>
    public float value => eval(_requested_value);

    /// <summary>
    /// Press and release: the position builds up through [0, 0.5) while pressed, rests at 0.5 while
    /// held and runs through [0.5, 1) after release, then starts again at 0.
    /// </summary>
    public float toggle(bool state, float dt = -1f)
    {
        if (dt < 0f) dt = HostClock.DeltaTime;
        float step = dt / duration;
        if (position < 0.5f)
        {
            position = state ? position + step : position - step;
            if (position < 0f) position = 0f;
        }
        else if (state)
        {
            position -= step;
            if (position < 0.5f) position = 0.5f;
        }
        else
        {
            position += step;
            if (position >= 1f) position = 0f;
        }
        return curve.Evaluate(position) * _value;
    }
}
