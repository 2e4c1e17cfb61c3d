namespace Kivo.App.Lobby;

/// <summary>
/// A critically damped approach of the loading bar to its target, starting at rest at 0: as fast
/// as it can without overshooting, so the bar never runs backwards.
/// </summary>
public sealed class ProgressDamper
{
    private readonly float easeTime;
    private float velocity;
    private float currentValue;
    private float targetValue;

    public ProgressDamper(float easeTime)
    {
        this.easeTime = Math.Max(0.001f, easeTime);
    }

    public float GetCurrentValue() => currentValue;

    public float GetTargetValue() => targetValue;

    public void SetTargetValue(float value) => targetValue = value;

    public void Reset(float value)
    {
        currentValue = value;
        targetValue = value;
        velocity = 0f;
    }

    public void Update(float deltaTime)
    {
        float omega = 2f / easeTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = currentValue - targetValue;
        float temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        currentValue = targetValue + ((change + temp) * decay);
    }
}
