using Playhost.Audio;

namespace Vantor.Testing;

/// <summary>Loads banks before a test's frames, which run far faster than the background loads.</summary>
internal static class AudioBanks
{
    /// <summary>Starts the loads and updates the engine until they have landed or failed, for at most 10 s of real time.</summary>
    public static AudioEngine LoadNow(AudioEngine engine, params string[] banks)
    {
        foreach (var bank in banks)
        {
            engine.LoadBank(bank);
        }

        var until = DateTime.UtcNow.AddSeconds(10);
        while (!Array.TrueForAll(banks, b => engine.IsBankLoaded(b) || engine.HasBankFailed(b)) && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            engine.Update(0);
        }

        return engine;
    }
}
