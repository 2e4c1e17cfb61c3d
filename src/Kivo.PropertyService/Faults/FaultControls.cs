namespace Kivo.PropertyService.Faults;

/// <summary>
/// The run-time fault switches of a running service. Tests change them between requests; every
/// member is safe to call from any thread.
/// </summary>
public sealed class FaultControls
{
    private readonly object gate = new();
    private readonly List<FaultRule> rules = [];
    private volatile bool serviceDown;
    private volatile bool allowRequestFaults;

    internal FaultControls(IEnumerable<FaultRule> initialRules, bool allowRequestFaults)
    {
        rules.AddRange(initialRules);
        this.allowRequestFaults = allowRequestFaults;
    }

    /// <summary>When set, every request has its connection closed without a response.</summary>
    public bool ServiceDown
    {
        get => serviceDown;
        set => serviceDown = value;
    }

    /// <summary>Whether the "X-Kivo-Fault" header and "kivo-fault" query parameter are honoured.</summary>
    public bool AllowRequestFaults
    {
        get => allowRequestFaults;
        set => allowRequestFaults = value;
    }

    /// <summary>A copy of the active rules, first match first.</summary>
    public IReadOnlyList<FaultRule> Rules
    {
        get
        {
            lock (gate)
            {
                return rules.ToArray();
            }
        }
    }

    /// <summary>Adds a rule after the existing ones and returns it.</summary>
    public FaultRule Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        lock (gate)
        {
            rules.Add(rule);
        }

        return rule;
    }

    /// <summary>Adds a rule for requests under <paramref name="pathPrefix"/>; <paramref name="count"/> null for all of them.</summary>
    public FaultRule Add(string pathPrefix, FaultSpec spec, int? count = null) => Add(new FaultRule(pathPrefix, spec, count));

    /// <summary>Adds a rule from its text form ("path=files/,drop=100,count=1").</summary>
    public FaultRule Add(string ruleText) => Add(FaultRule.Parse(ruleText));

    /// <summary>Removes one rule; false when it was not active.</summary>
    public bool Remove(FaultRule rule)
    {
        lock (gate)
        {
            return rules.Remove(rule);
        }
    }

    /// <summary>Removes every rule and brings the service back up.</summary>
    public void Clear()
    {
        lock (gate)
        {
            rules.Clear();
        }

        serviceDown = false;
    }

    /// <summary>The first rule that matches and still has uses; a used-up counted rule is removed.</summary>
    internal FaultRule? Claim(string path)
    {
        lock (gate)
        {
            foreach (FaultRule rule in rules)
            {
                if (rule.TryClaim(path))
                {
                    if (rule.Remaining == 0)
                    {
                        rules.Remove(rule);
                    }

                    return rule;
                }
            }
        }

        return null;
    }
}
