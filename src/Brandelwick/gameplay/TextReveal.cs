using Brandelwick.Engine;
using Brandelwick.Engine.UI;

namespace Brandelwick;

/// <summary>Types a text out letter by letter on the Text beside it (the mission description's reveal).</summary>
public class TextReveal : Component
{
    /// <summary>Letters shown per second of game time.</summary>
    public float CharactersPerSecond = 40f;

    private Text? _text;
    private float _elapsed;
    private bool _playing;

    protected override void OnCreated() => _text = GetComponent<Text>();

    /// <summary>Sets the text to reveal; shows nothing of it until played.</summary>
    public void SetText(string value)
    {
        _text ??= GetComponent<Text>();
        if (_text == null) return;
        _text.Value = value;
        _text.VisibleCharacters = 0;
        _playing = false;
    }

    /// <summary>Starts the reveal from the first letter, after a delay in seconds.</summary>
    public void Play(float delay = 0f)
    {
        _elapsed = -delay;
        _playing = true;
        if (_text != null) _text.VisibleCharacters = 0;
    }

    public bool IsPlaying => _playing;

    protected override void OnFrame()
    {
        if (!_playing || _text == null) return;
        _elapsed += GameTime.DeltaTime;
        int shown = (int)MathF.Max(0f, _elapsed * CharactersPerSecond);
        if (shown >= _text.Value.Length)
        {
            _text.VisibleCharacters = -1;
            _playing = false;
            return;
        }
        _text.VisibleCharacters = shown;
    }
}
