namespace Vuvuzod.Core;

/// <summary>The base of the managers registered in the facade.</summary>
public class Manager : Base, IManager;
