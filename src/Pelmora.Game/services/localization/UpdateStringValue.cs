using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;
using Pelmora.Engine.UI;

namespace Pelmora.Game.Services.Localization;

/// <summary>Fills the variable "value0" of the localized text beside it.</summary>
public sealed class UpdateStringValue : Behaviour
{
    public const string Value0 = "value0";

    public string value0 = string.Empty;

    /// <summary>Not used by code; kept for texts authored with a second value.</summary>
    public string value1 = string.Empty;

    public LocalizeStringEvent? localizeStringEvent;

    /// <summary>The setter of a label (made with the label's binding when missing).</summary>
    public static UpdateStringValue For(UILabel label)
    {
        LocalizeStringEvent binding = label.GetComponent<LocalizeStringEvent>() ?? LocalizeStringEvent.For(label);
        if (!binding.StringReference.TryGetValue(Value0, out _))
        {
            binding.StringReference.Add(Value0, new StringVariable());
        }
        UpdateStringValue setter = label.GetComponent<UpdateStringValue>() ?? label.AddComponent<UpdateStringValue>();
        setter.localizeStringEvent = binding;
        return setter;
    }

    protected override void Awake()
    {
        localizeStringEvent ??= GetComponent<LocalizeStringEvent>();
    }

    /// <summary>Sets "value0" and shows the text again; a hidden text only keeps the value.</summary>
    public void updateValue0(string s)
    {
        s ??= string.Empty;
        LocalizeStringEvent? text = localizeStringEvent;
        if (s != value0)
        {
            value0 = s;
            Log.Info("update string");
            if (text == null || !text.IsActiveAndEnabled)
            {
                return;
            }
            Log.Info("update to: " + s);
        }
        // A value that came while the text was hidden is held back; the next call on the shown text puts it in,
        // so the same value again no longer refreshes the text with the old one.
        if (text != null && text.IsActiveAndEnabled
            && text.StringReference.TryGetValue(Value0, out object? variable) && variable is StringVariable sv)
        {
            sv.Value = value0;
        }
        text?.RefreshString();
    }

    public void updateDebug(string s) => Log.Info("Update string: " + s);
}
