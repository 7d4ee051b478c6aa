/*
 * Moves one volume between 0 and 1 over time along authored curves. Initialize supplies the curves
 * and time ranges, a start call picks direction and speed, and OnUpdate then advances the fade
 * until it returns to Idle. A skipped or zero-length fade jumps to its end value inside the start
 * call.
 */
namespace Quorvel.Audio;

/// <summary>The fade state of one volume channel.</summary>
public sealed class AudioEventFade
{
    public float FadeVolumeInternal;
    public AudioEventDataFade FadeData = new();
    public EFadeDirection FadeDirectionInternal;
    public float FadeSpeed;
    /// <summary>
    /// Linear progress fed to the curves: it climbs towards 1 in a fade-in and falls towards 0 in a
    /// fade-out.
    /// </summary>
    public float Accu;

    public float FadeVolume => FadeVolumeInternal;
    public EFadeDirection FadeDirection => FadeDirectionInternal;
    public bool IsActive => FadeDirectionInternal != EFadeDirection.Idle;

    public void Initialize(AudioEventDataFade dataFade)
    {
        // Default data has time ranges of 0, so null input gives instant fades.
        FadeData = dataFade ?? new AudioEventDataFade();
        Reset();
    }

    public void Reset()
    {
        FadeVolumeInternal = 0f;
        Accu = 0f;
        FadeDirectionInternal = EFadeDirection.Idle;
        FadeSpeed = 0f;
    }

    /// <summary>A negative time draws from the authored fade-in range.</summary>
    public void StartFadeIn(bool skip, float fadeintime)
    {
        if (fadeintime < 0f) fadeintime = FadeData.FadeInTime.Value;
        if (fadeintime > 0f && !skip)
        {
            FadeSpeed = 1f / fadeintime;
            // Progress resumes from the current volume, so a 2-second fade-in started at volume
            // 0.5 lasts 1 second.
            Accu = FadeVolumeInternal;
            FadeDirectionInternal = EFadeDirection.FadeIn;
        }
        else
        {
            FadeVolumeInternal = 1f;
            FadeDirectionInternal = EFadeDirection.Idle;
        }
    }

    public void StartFadeOut(bool skip, float fadeouttime)
    {
        if (fadeouttime < 0f) fadeouttime = FadeData.FadeOutTime.Value;
        if (fadeouttime > 0f && !skip)
        {
            FadeSpeed = 1f / fadeouttime;
            Accu = FadeVolumeInternal;
            FadeDirectionInternal = EFadeDirection.FadeOut;
        }
        else
        {
            FadeVolumeInternal = 0f;
            FadeDirectionInternal = EFadeDirection.Idle;
        }
    }

    public void OnUpdate(float dt)
    {
        if (FadeDirectionInternal == EFadeDirection.Idle) return;
        float value;
        if (FadeDirectionInternal == EFadeDirection.FadeOut)
        {
            Accu -= FadeSpeed * dt;
            // Progress falls while the curve is read forwards: at 0.75 the curve is sampled at
            // 0.25.
            value = FadeData.FadeOutCurve.Evaluate(1f - Accu);
            if (Accu <= 0f)
            {
                FadeDirectionInternal = EFadeDirection.Idle;
                Accu = 0f;
            }
        }
        else
        {
            Accu += FadeSpeed * dt;
            value = FadeData.FadeInCurve.Evaluate(Accu);
            if (Accu >= 1f)
            {
                FadeDirectionInternal = EFadeDirection.Idle;
                Accu = 1f;
            }
        }
        // An authored curve may overshoot, so the result is held within 0 and 1.
        FadeVolumeInternal = Math.Clamp(value, 0f, 1f);
    }

    public override string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Volume={0:F2}, Mode={1}, Accu={2:F2}]", FadeVolumeInternal, FadeDirectionInternal, Accu);
}
