namespace Vuvuzod.Core;

/// <summary>Marks every observable parameter, whatever its value type.</summary>
public interface IZNLParam;
