namespace Veltrix.Common.Validation;

/// <summary>Where a validated property sits; its text is its ordinary text conversion.</summary>
public interface IErrorLocation;
