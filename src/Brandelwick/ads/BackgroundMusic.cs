using Brandelwick.Engine;

namespace Brandelwick;

/// <summary>The menu and driving music on the advert root: a soft eight-second chord loop, made once.</summary>
public static class BackgroundMusic
{
    private static AudioClip? s_clip;

    public static AudioClip Clip => s_clip ??= Make();

    private static AudioClip Make()
    {
        const int rate = AudioClip.SampleRate;
        const float bar = 2f;
        // C, A minor, F, G: root, third and fifth of each, in hertz.
        float[][] chords =
        [
            [261.63f, 329.63f, 392.00f],
            [220.00f, 261.63f, 329.63f],
            [174.61f, 220.00f, 261.63f],
            [196.00f, 246.94f, 293.66f],
        ];
        int perBar = (int)(rate * bar);
        var samples = new float[perBar * chords.Length];
        for (int c = 0; c < chords.Length; c++)
        {
            for (int i = 0; i < perBar; i++)
            {
                float t = i / (float)rate;
                // Each bar swells in and fades out so the loop joins without a click.
                float envelope = MathF.Sin(MathF.PI * i / perBar);
                float v = 0f;
                foreach (var f in chords[c]) v += MathF.Sin(2f * MathF.PI * f * t);
                float bass = MathF.Sin(2f * MathF.PI * chords[c][0] * 0.5f * t);
                samples[c * perBar + i] = (v * 0.08f + bass * 0.1f) * envelope;
            }
        }
        return new AudioClip("music", samples);
    }
}
