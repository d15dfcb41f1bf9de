namespace Vantor.Foundation;

/// <summary>The inputs of all clients for the current tick.</summary>
public interface IInput
{
    int Tick { get; }

    bool TryGetInputSample(uint clientId, out InputSample sample);

    bool UpdateInputSample(uint clientId, InputSample sample);
}

/// <summary>The source of the local player's input sample.</summary>
public interface ILocalInput
{
    void Sample(ref InputSample sample);
}

/// <summary>Smooths presented values between two ticks; none is attached in this design.</summary>
public interface IInterpolator
{
    void Store();

    void Interpolate(float blendFactor);
}
