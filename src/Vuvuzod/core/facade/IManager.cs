namespace Vuvuzod.Core;

/// <summary>Marks the components registered in the facade as managers.</summary>
public interface IManager;
