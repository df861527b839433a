using System.Runtime.CompilerServices;
using Skyshield.Engine.Platform;

namespace Skyshield.Engine.Storage;

/// <summary>
/// One store of a kind per preferences store, in its own file beside the preferences file (in
/// memory when they are), opened on first use and gone with them. A store asked for again is
/// refreshed first, so it shows what other copies of the game wrote meanwhile.
/// </summary>
public sealed class StoresBeside<T>(string fileName, Func<string, Diagnostics, T> open, Func<T> inMemory, Action<T> refresh)
    where T : class
{
    private readonly ConditionalWeakTable<Preferences, T> stores = new();

    public T Of(Preferences preferences, Diagnostics diagnostics)
    {
        if (stores.TryGetValue(preferences, out T? store))
        {
            refresh(store);
            return store;
        }
        store = preferences.Path.Length == 0
            ? inMemory()
            : open(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(preferences.Path))!, fileName), diagnostics);
        stores.AddOrUpdate(preferences, store);
        return store;
    }
}
