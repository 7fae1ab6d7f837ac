using System.Globalization;
using Brasshold.Engine;
using Brasshold.Engine.Reactive;
using Brasshold.Engine.UI;
using R3;

namespace Brasshold.UI;

/// <summary>
/// Writes an observable number (or string) into the label on its own object while enabled. Whole
/// numbers may count towards a new value in steps of <see cref="timeTick"/> over about
/// <see cref="timeChange"/> seconds of game time instead of jumping.
/// </summary>
public class ZTextValue : Component
{
    public enum FormatValue { i = 0, f = 1, s = 2 }

    public string nameText = "";
    public ObservableValue<float> value = new();
    public ObservableValue<string> valueString = new("");
    public bool isOtherType;
    public float timeChange;
    public FormatValue format = FormatValue.i;
    public float timeTick = 0.05f;
    public Text? text;
    // Subscriptions of this enable period, never authored: a copy of the label must not share them.
    public CompositeDisposable? dis { get; private set; }
    public CompositeDisposable? disAnima { get; private set; }

    /// <summary>The first label of that name, inactive ones and stored templates included; none if there is none.</summary>
    public static ZTextValue? FindText(string nameText)
    {
        var all = FindObjectsOfType<ZTextValue>(includeInactive: true, includeTemplates: true);
        for (var i = 0; i < all.Count; i++)
            if (string.Equals(all[i].nameText, nameText, StringComparison.Ordinal)) return all[i];
        return null;
    }

    protected override void OnEnable()
    {
        dis = new CompositeDisposable();
        disAnima = new CompositeDisposable();
        text = GetComponent<Text>();
        if (text == null) GameEngine.Require().Log.Error($"ZTextValue '{name}' has no Text on its object; it shows nothing.");

        if (!isOtherType)
        {
            value.Pairwise().Subscribe(this, static (pair, self) => self.OnValue(pair.Previous, pair.Current)).AddTo(dis);
        }
        else
        {
            valueString.Subscribe(this, static (s, self) => self.Write(s)).AddTo(dis);
        }
        // Re-published so the label is written now, without counting: the handler sees (v, v).
        value.SetValueAndForceNotify(value.Value);
    }

    protected override void OnDisable()
    {
        dis?.Dispose();
        disAnima?.Dispose();
    }

    void OnValue(float previous, float current)
    {
        switch (format)
        {
            case FormatValue.i:
                if (timeChange > 0) AnimationValue(previous, current);
                else Write(current.ToString("0", CultureInfo.InvariantCulture));
                break;
            case FormatValue.f:
                Write(current.ToString("F", CultureInfo.InvariantCulture));
                break;
            case FormatValue.s:
                Write(current.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    void AnimationValue(float old, float cur)
    {
        disAnima?.Clear();
        // A tick of zero or less could never reach the end; such a label just jumps.
        if (!(timeTick > 0))
        {
            Write(cur.ToString("0", CultureInfo.InvariantCulture));
            return;
        }
        var count = new Count(this, old, cur, (cur - old) / (timeChange / timeTick));
        if (MathF.Abs(count.old - cur) <= 1) count.old = cur;
        Write(count.old.ToString("0", CultureInfo.InvariantCulture));
        if (count.old == cur) return;

        Observable.Interval(TimeSpan.FromSeconds(timeTick))
            .TakeWhile(_ => count.old != count.cur)
            .TakeUntilDisable(this)
            .Subscribe(count, static (_, c) => c.Tick())
            .AddTo(disAnima!);
    }

    void Write(string s)
    {
        if (text != null) text.text = s;
    }

    // One running count; the interval's ticks move it without allocating.
    sealed class Count(ZTextValue owner, float old, float cur, float step)
    {
        public float old = old;
        public readonly float cur = cur;

        public void Tick()
        {
            old += step;
            var passed = step > 0 ? old >= cur : old <= cur;
            if (MathF.Abs(old - cur) < 0.5f || passed) old = cur;
            owner.Write(old.ToString("0", CultureInfo.InvariantCulture));
        }
    }
}
