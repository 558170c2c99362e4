namespace Quarl;

/// <summary>How a stencil test compares the reference value with the value already in the buffer.</summary>
public enum CompareFunction { Never, Less, Equal, LessEqual, Greater, NotEqual, GreaterEqual, Always }
