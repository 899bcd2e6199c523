namespace Zunda.Server.Rules;

/// <summary>A rule file that cannot be used; the server refuses to start rather than run with holes.</summary>
public sealed class RuleLoadException(string message) : Exception(message);

/// <summary>Raised while evaluating; the rule that meets it counts as false.</summary>
internal sealed class RuleFault(string message) : Exception(message);
