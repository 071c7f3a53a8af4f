namespace Marivane.Economy;

/// <summary>A named persistent value with a default.</summary>
public interface IDatabase<T>
{
    T value { get; set; }
    void RemoveSavedValue();
    string key { get; }
    T defaultValue { get; }
}

/// <summary>
/// A value kept under a preference key, with change listeners. Every read goes to the store;
/// <see cref="SetValue"/> writes first and then tells the listeners.
/// </summary>
public abstract class DatabaseProperty<T> : IDatabase<T>
{
    Action<T>? _onValueChange;

    public string key { get; }
    public T defaultValue { get; }

    protected DatabaseProperty(string key, T defaultValue)
    {
        this.key = key;
        this.defaultValue = defaultValue;
    }

    public abstract T AddToValue(T val);
    public abstract T GetValue();
    public abstract void SetValue(T val);

    public void AddListener(Action<T> action) => _onValueChange += action;
    public void RemoveListener(Action<T> action) => _onValueChange -= action;

    /// <summary>Adds the listener and calls it once at once with the current value.</summary>
    public void AddListenerAndReceiveInstantValue(Action<T> action)
    {
        AddListener(action);
        action(GetValue());
    }

    /// <summary>Tells every listener about <paramref name="val"/>.</summary>
    public void OnValueChange(T val) => _onValueChange?.Invoke(val);

    public T value
    {
        get => GetValue();
        set => SetValue(value);
    }

    /// <summary>Deletes the stored value (the next read gives the default); no listener is told.</summary>
    public void RemoveSavedValue() => DataManager.DeleteKey(key);
}

public sealed class IntDatabaseProperty : DatabaseProperty<int>
{
    public IntDatabaseProperty(string key, int defaultValue) : base(key, defaultValue) { }

    public override int AddToValue(int val)
    {
        int v = GetValue() + val;
        SetValue(v);
        return v;
    }

    public override int GetValue() => DataManager.GetInt(key, defaultValue);

    public override void SetValue(int val)
    {
        DataManager.SetInt(key, val);
        OnValueChange(val);
    }
}

public sealed class FloatDatabaseProperty : DatabaseProperty<float>
{
    public FloatDatabaseProperty(string key, float defaultValue) : base(key, defaultValue) { }

    public override float AddToValue(float val)
    {
        float v = GetValue() + val;
        SetValue(v);
        return v;
    }

    public override float GetValue() => DataManager.GetFloat(key, defaultValue);

    public override void SetValue(float val)
    {
        DataManager.SetFloat(key, val);
        OnValueChange(val);
    }
}

public sealed class BoolDatabaseProperty : DatabaseProperty<bool>
{
    public BoolDatabaseProperty(string key, bool defaultValue) : base(key, defaultValue) { }

    /// <summary>Adding means nothing for a flag: returns <paramref name="val"/>, stores nothing.</summary>
    public override bool AddToValue(bool val) => val;

    public override bool GetValue() => DataManager.GetBool(key, defaultValue);

    public override void SetValue(bool val)
    {
        DataManager.SetBool(key, val);
        OnValueChange(val);
    }
}

public sealed class DateTimeDatabaseProperty : DatabaseProperty<DateTime>
{
    public DateTimeDatabaseProperty(string key, DateTime defaultValue) : base(key, defaultValue) { }

    /// <summary>Adding means nothing for a date: returns <paramref name="val"/>, stores nothing.</summary>
    public override DateTime AddToValue(DateTime val) => val;

    /// <summary>The stored date; a stored text that is not a date throws <see cref="FormatException"/>.</summary>
    public override DateTime GetValue() => DataManager.GetDate(key, defaultValue);

    public override void SetValue(DateTime val)
    {
        DataManager.SetDate(key, val);
        OnValueChange(val);
    }
}

/// <summary>
/// An amount under a preference key. Unlike <see cref="IdleCurrencyExtension"/>, the pair is
/// read exactly as stored (no clamping) and a damaged text throws.
/// </summary>
public sealed class IdleCurrencyDatabaseProperty : DatabaseProperty<IdleCurrency>
{
    public IdleCurrencyDatabaseProperty(string key, IdleCurrency defaultValue) : base(key, defaultValue) { }

    public override IdleCurrency AddToValue(IdleCurrency val)
    {
        IdleCurrency v = GetValue() + val;
        SetValue(v);
        return v;
    }

    public override IdleCurrency GetValue() => GetIdleCurrency(key, defaultValue);

    public override void SetValue(IdleCurrency val)
    {
        SetIdleCurrency(key, val);
        OnValueChange(val);
    }

    /// <summary>The pair stored under <paramref name="key"/>, or zero.</summary>
    public static IdleCurrency GetIdleCurrency(string key) => GetIdleCurrency(key, new IdleCurrency(0d, 0));

    /// <summary>
    /// The pair stored under <paramref name="key"/> as written; <paramref name="defaultValue"/> when
    /// the text is absent, empty or has no "-". Throws <see cref="FormatException"/> when a piece does not parse.
    /// </summary>
    public static IdleCurrency GetIdleCurrency(string key, IdleCurrency defaultValue)
    {
        string text = DataManager.GetString(key, "");
        if (text.Length == 0 || !text.Contains('-')) return defaultValue;
        IdleCurrency.Split(text, out var mantissa, out var exponent, out _);
        if (!IdleCurrency.TryParseMantissa(mantissa, out double v))
            throw new FormatException($"The amount under '{key}' has a bad mantissa: '{text}'.");
        if (!IdleCurrency.TryParseExponent(exponent, out int e))
            throw new FormatException($"The amount under '{key}' has a bad exponent: '{text}'.");
        return new IdleCurrency(v, e);
    }

    /// <summary>Stores <paramref name="value"/> as mantissa "-" exponent, invariant culture, as it is.</summary>
    public static void SetIdleCurrency(string key, IdleCurrency value) =>
        DataManager.SetString(key, IdleCurrency.SaveText(value.Value, value.Exp));
}
