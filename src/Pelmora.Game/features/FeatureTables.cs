using Pelmora.Engine.Assets;
using Pelmora.Engine.Diagnostics;
using Pelmora.Game.Data.Profiles;

namespace Pelmora.Game.Features;

/// <summary>Reading the optional feature tables: a missing table is no error (tests and tools leave some out); the numbers of a loaded one are checked as every table's are.</summary>
public static class FeatureTables
{
    public static T? LoadOptional<T>(string path) where T : class
    {
        try
        {
            T? table = Resources.Load<T>(path);
            if (table == null)
            {
                Log.Info("No {0} at {1}", typeof(T).Name, path);
            }
            ProfileRanges.Check(table, path + ".json");
            return table;
        }
        catch (AssetFormatException ex)
        {
            throw new ProfileDataException(ex.File, ex.JsonPath ?? string.Empty, ex.InnerException?.Message ?? ex.Message, ex);
        }
    }
}
