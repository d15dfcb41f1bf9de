namespace Vantor.Battle;

/// <summary>A battle that can be paused; the meta flows that interrupt a battle see it from here.</summary>
public interface IPausable
{
    void Pause(bool pause);
}
