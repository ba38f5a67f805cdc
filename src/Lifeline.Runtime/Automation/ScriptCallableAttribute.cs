namespace Lifeline.Runtime;

/// <summary>
/// Opens a static operation (or property, or every public static of a class) to a script's <c>call</c>. Without it
/// a script reaches only the operations of live components: the platform's and the game's other statics can
/// read, make or delete files and start programs, which no script should do by accident or by design.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Class, Inherited = false)]
public sealed class ScriptCallableAttribute : Attribute { }
