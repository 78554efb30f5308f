using Pelmora.Game.Data.Records;

namespace Pelmora.Game.Data.Profiles.Features;

/// <summary>One day's daily rewards: item IDs ("v_r", "v_sr") and fragments.</summary>
public class DailyRewards
{
    public List<string> items = new();
    public List<FragmentAmount> frags = new();
}
