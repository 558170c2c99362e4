namespace Vuvuzod.Shell;

/// <summary>Marks the components registered in the facade as managers.</summary>
public interface IManager;
