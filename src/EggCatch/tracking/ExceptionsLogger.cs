using System.Text;
using Engine.Core;
using Engine.Timing;
using Engine.UI;

namespace EggCatch.Tracking;

/// <summary>
/// The on-screen log: each entry is shown for <see cref="entryLifetime"/> seconds, the oldest at the top; the
/// text is cut at 5000 characters.
/// </summary>
public sealed class ExceptionsLogger : Behaviour
{
    public const int MaxTextLength = 5000;

    /// <summary>One line of the log and how long it is still shown.</summary>
    public sealed class Entry
    {
        public string text = "";
        public float remainingTime;
    }

    public Text? textField;
    public float entryLifetime = 5f;

    /// <summary>Newest first.</summary>
    public List<Entry> stringsList = new();

    private readonly StringBuilder _text = new();

    protected override void Start()
    {
        if (textField.IsAlive())
            textField!.Content = "";
    }

    public void AddEntry(string txt) => stringsList.Insert(0, new Entry { text = txt, remainingTime = entryLifetime });

    protected override void Update()
    {
        if (stringsList.Count == 0)
        {
            if (textField.IsAlive() && textField!.Content.Length != 0)
                textField.Content = "";
            return;
        }
        _text.Clear();
        float dt = Time.DeltaTime;
        for (int i = stringsList.Count - 1; i >= 0; i--)
        {
            var entry = stringsList[i];
            _text.Append(entry.text);
            if (i > 0)
                _text.Append('\n');
            entry.remainingTime -= dt;
            if (entry.remainingTime < 0f)
                stringsList.RemoveAt(i);
            if (_text.Length > MaxTextLength)
            {
                _text.Length = MaxTextLength;
                break;
            }
        }
        if (textField.IsAlive())
            textField!.Content = _text.ToString();
    }
}
