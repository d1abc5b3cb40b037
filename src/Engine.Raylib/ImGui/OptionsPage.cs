/*
 * Turns live objects into option records that a console view can draw without looking members up
 * again. AddContainer passes each new object to Reflect, which builds records from its properties
 * and methods and sorts them. AddContainer then merges them into the existing groups and rebuilds
 * the flat list from those groups, so both lists hold the same entries. Each record's delegates
 * are tied to the container instance and act on the live object, while names, groups and order are
 * fixed when it is added.
 */
using System.ComponentModel.DataAnnotations;
using System.Reflection;
using System.Text;

namespace Snugfit.Engine.RaylibHost.ImGuiBridge;

/// <summary>
/// The options a developer console lists, read by reflection from the registered containers:
/// public readable properties become values (read-only text, or editable integers, numbers and
/// toggles when they have a public setter) and public parameterless methods become buttons. A
/// member's <see cref="DisplayAttribute"/> gives its group, name, order and description; without
/// one the group is the container's and the name is the member's, split into words.
/// </summary>
public sealed class OptionsPage
{
    public const string DefaultGroup = "Options";

    /// <summary>
    /// A container's position here becomes the number in its widget ids, so the list is only
    /// appended to.
    /// </summary>
    private readonly List<object> _containers = new();
    private readonly List<OptionEntry> _entries = new();
    private readonly List<(string Group, List<OptionEntry> Entries)> _groups = new();

    public IReadOnlyList<object> Containers => _containers;

    /// <summary>Every option, grouped, in page order.</summary>
    public IReadOnlyList<OptionEntry> Entries => _entries;

    /// <summary>The groups in page order (the order their first option appears in).</summary>
    public IReadOnlyList<(string Group, List<OptionEntry> Entries)> Groups => _groups;

    /// <summary>Adds a container's options to the page; a container added twice is listed once.</summary>
    public void AddContainer(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        // Contains compares with Equals, so two distinct containers that compare equal also count
        // as one.
        if (_containers.Contains(container)) return;
        _containers.Add(container);
        foreach (var entry in Reflect(container, _containers.Count - 1))
        {
            _entries.Add(entry);
            // The match is case-sensitive, and a group made by an earlier container is reused.
            int g = _groups.FindIndex(x => x.Group == entry.Group);
            if (g < 0)
            {
                _groups.Add((entry.Group, new List<OptionEntry>()));
                g = _groups.Count - 1;
            }
            _groups[g].Entries.Add(entry);
        }
        // A later container may add to an early group, so appending would break the page order.
        // Groups A and B from one container and another A option from the next must give A, A, B,
        // not A, B, A.
        _entries.Clear();
        foreach (var (_, entries) in _groups) _entries.AddRange(entries);
    }

    /// <summary>The options of one container, in page order.</summary>
    public static List<OptionEntry> Reflect(object container, int containerIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(container);
        var type = container.GetType();
        var found = new List<(int Order, int Declared, OptionEntry Entry)>();
        // Runs on through properties and then methods, so properties come first when orders are
        // equal.
        int declared = 0;
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            declared++;
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
            var entry = ForProperty(container, p, containerIndex);
            if (entry != null) found.Add((entry.Order, declared, entry));
        }
        // DeclaredOnly keeps inherited methods off the page; properties are read without it, so
        // inherited ones are listed.
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            declared++;
            // The method must fit Action to be bound: no parameters, no result, no open type
            // parameters.
            if (m.IsSpecialName || m.IsGenericMethodDefinition || m.GetParameters().Length > 0 || m.ReturnType != typeof(void)) continue;
            var display = m.GetCustomAttribute<DisplayAttribute>();
            var action = (Action)Delegate.CreateDelegate(typeof(Action), container, m);
            found.Add((display?.GetOrder() ?? int.MaxValue, declared, new OptionEntry
            {
                Group = GroupOf(display),
                Name = display?.GetName() ?? ReadableName(m.Name),
                MemberName = m.Name,
                Description = display?.GetDescription(),
                Kind = OptionKind.Button,
                Order = display?.GetOrder() ?? int.MaxValue,
                WidgetId = IdOf(containerIndex, m.Name),
                Invoke = action,
            }));
        }
        // List.Sort is not stable, so the declared number settles equal orders. Members without an
        // order carry int.MaxValue and come last: orders 2, none, 1 end as 1, 2, none.
        found.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Declared.CompareTo(b.Declared));
        var result = new List<OptionEntry>(found.Count);
        foreach (var f in found) result.Add(f.Entry);
        return result;
    }

    /// <summary>
    /// Picks the kind from the exact property type and a public setter. An int without a public
    /// setter, a double or an enum falls through to text, as does a string even when it can be
    /// written.
    /// </summary>
    private static OptionEntry? ForProperty(object container, PropertyInfo p, int containerIndex)
    {
        var display = p.GetCustomAttribute<DisplayAttribute>();
        // An unset flag reads as null, not false, so only an explicit opt-out hides the property.
        if (display?.GetAutoGenerateField() == false) return null;
        bool writable = p.SetMethod is { IsPublic: true };
        var group = GroupOf(display);
        var name = display?.GetName() ?? ReadableName(p.Name);
        var id = IdOf(containerIndex, p.Name);
        int order = display?.GetOrder() ?? int.MaxValue;
        var description = display?.GetDescription();
        var t = p.PropertyType;
        if (t == typeof(int) && writable)
        {
            return new OptionEntry
            {
                Group = group, Name = name, MemberName = p.Name, Description = description, Order = order, WidgetId = id,
                Kind = OptionKind.Integer,
                GetInt = (Func<int>)Delegate.CreateDelegate(typeof(Func<int>), container, p.GetMethod!),
                SetInt = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), container, p.SetMethod!),
            };
        }
        if (t == typeof(float) && writable)
        {
            return new OptionEntry
            {
                Group = group, Name = name, MemberName = p.Name, Description = description, Order = order, WidgetId = id,
                Kind = OptionKind.Number,
                GetFloat = (Func<float>)Delegate.CreateDelegate(typeof(Func<float>), container, p.GetMethod!),
                SetFloat = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), container, p.SetMethod!),
            };
        }
        if (t == typeof(bool) && writable)
        {
            return new OptionEntry
            {
                Group = group, Name = name, MemberName = p.Name, Description = description, Order = order, WidgetId = id,
                Kind = OptionKind.Toggle,
                GetBool = (Func<bool>)Delegate.CreateDelegate(typeof(Func<bool>), container, p.GetMethod!),
                SetBool = (Action<bool>)Delegate.CreateDelegate(typeof(Action<bool>), container, p.SetMethod!),
            };
        }
        // A string getter is bound directly. Other types go through GetValue and the invariant
        // culture, so 1.5 reads "1.5" whatever the machine's locale.
        Func<string?> read;
        if (t == typeof(string)) read = (Func<string?>)Delegate.CreateDelegate(typeof(Func<string?>), container, p.GetMethod!);
        else read = () => Convert.ToString(p.GetValue(container), System.Globalization.CultureInfo.InvariantCulture);
        return new OptionEntry
        {
            Group = group, Name = name, MemberName = p.Name, Description = description, Order = order, WidgetId = id,
            Kind = OptionKind.ReadOnlyText,
            ReadText = read,
        };
    }

    /// <summary>
    /// A missing attribute and a missing or blank group name all lead to the same shared group,
    /// whichever container the member belongs to.
    /// </summary>
    private static string GroupOf(DisplayAttribute? display)
    {
        var g = display?.GetGroupName();
        return string.IsNullOrWhiteSpace(g) ? DefaultGroup : g;
    }

    /// <summary>
    /// ImGui hides the text from "##" on but still uses it for the widget's identity. Volume in
    /// container 1 gives "##1.Volume", which keeps it apart from Volume in container 0.
    /// </summary>
    private static string IdOf(int containerIndex, string member) => "##" + containerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + member;

    /// <summary>"PositionInTheLeague" → "Position In The League"; "ABTestId" → "AB Test Id".</summary>
    public static string ReadableName(string memberName)
    {
        if (string.IsNullOrEmpty(memberName)) return memberName;
        var sb = new StringBuilder(memberName.Length + 8);
        for (int i = 0; i < memberName.Length; i++)
        {
            char c = memberName[i];
            // A run of underscores gives one space and leading ones give none: "_max__speed"
            // becomes "max speed".
            if (c == '_')
            {
                if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
                continue;
            }
            if (i > 0 && sb.Length > 0 && sb[^1] != ' ')
            {
                char prev = memberName[i - 1];
                bool next = i + 1 < memberName.Length && char.IsLower(memberName[i + 1]);
                // A capital also starts a word when it ends a run of capitals and a lower-case
                // letter follows: in "ABTestId" the B stays with A, but T is followed by e and
                // gets a space. Digits stay together, so "Level12Boss" becomes "Level 12 Boss".
                if (char.IsUpper(c) && (char.IsLower(prev) || char.IsDigit(prev) || (char.IsUpper(prev) && next))) sb.Append(' ');
                else if (char.IsDigit(c) && char.IsLetter(prev)) sb.Append(' ');
            }
            sb.Append(c);
        }
        return sb.ToString();
    }
}
