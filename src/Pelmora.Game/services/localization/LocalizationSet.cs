using Pelmora.Engine.Diagnostics;
using Pelmora.Engine.Scene;

namespace Pelmora.Game.Services.Localization;

/// <summary>A language button: selects the locale at its index, without storing the choice.</summary>
public sealed class localizationSet : Behaviour
{
    public int index;

    public void onClicked()
    {
        if (!LocalizationSettings.SelectLocale(index))
        {
            Log.Warning("No locale at index {0}", index);
        }
    }
}
