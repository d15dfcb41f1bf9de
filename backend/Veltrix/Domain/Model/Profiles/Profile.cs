using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Profiles;

/// <summary>
/// The player's profile, the entity at "profile": name, locale, last login, registration time, the catalog version
/// last used, and its attribute bundle at profile/attr. It changes only by playing the four profile events.
/// </summary>
public sealed class Profile : IEventsPlayerEntity<ProfileSnapshot>, IProfile
{
    /// <summary>The profile's own segment below its parent.</summary>
    public static readonly EventPath ProfilePath = new("profile");

    /// <summary>The attribute bundle's segment below the profile.</summary>
    public static readonly EventPath AttributesPath = new("attr");

    private readonly IOperationContext _context;
    private readonly EventPath _path;
    private readonly Bundle _attributes;
    private readonly IEventsPlayer[] _underlying;
    private string _name;
    private Option<Locale> _locale;
    private Option<DateTime> _lastLogin;
    private CatalogVersion _lastUsedCatalog;

    private Profile(IOperationContext context, EventPath path, Bundle attributes, ProfileSnapshot snapshot)
    {
        _context = context;
        _path = path;
        _attributes = attributes;
        _underlying = [attributes];
        _name = snapshot.Name;
        _locale = snapshot.Locale;
        _lastLogin = snapshot.LastLogin;
        _lastUsedCatalog = snapshot.LastUsedCatalog;
        RegisteredAt = snapshot.RegisteredAt;
    }

    public EventPath Path => _path;

    /// <summary>The attribute bundle, so events addressed to profile/attr reach it through the profile.</summary>
    public IReadOnlyList<IEventsPlayer> Underlying => _underlying;

    public string Name => _name;

    public Option<DateTime> LastLogin => _lastLogin;

    /// <summary>
    /// Setting another version passes <see cref="LastUsedCatalogUpdated"/> through the context; setting the current
    /// one does nothing.
    /// </summary>
    public CatalogVersion LastUsedCatalog
    {
        get => _lastUsedCatalog;
        set
        {
            if (value.Equals(_lastUsedCatalog))
                return;
            this.Pass(_context, new LastUsedCatalogUpdated(_lastUsedCatalog, value));
        }
    }

    public IMutableBundle Attributes => _attributes;

    public void ChangeName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (string.Equals(name, _name, StringComparison.Ordinal))
            return;
        this.Pass(_context, new NameChanged(_name, name));
    }

    public Option<Locale> Locale => _locale;

    public DateTimeOffset RegisteredAt { get; }

    /// <summary>The profile under <paramref name="parentPath"/> combined with "profile", its bundle one segment further.</summary>
    public static Profile Restore(IOperationContext context, EventPath parentPath, ProfileSnapshot snapshot)
    {
        Ensure.NotNull(context, nameof(context));
        Ensure.NotNull(parentPath, nameof(parentPath));
        Ensure.NotNull(snapshot, nameof(snapshot));
        var path = parentPath.CombineWith(ProfilePath);
        var attributes = Bundle.Restore(context, path.CombineWith(AttributesPath), snapshot.Attributes);
        return new Profile(context, path, attributes, snapshot);
    }

    public ProfileSnapshot CreateSnapshot() =>
        new(_name, _locale, _lastLogin, RegisteredAt, _lastUsedCatalog, _attributes.CreateSnapshot());

    public void Play(IEvent @event)
    {
        switch (@event)
        {
            case NameChanged changed:
                _name = changed.NewValue;
                break;
            case LocaleChanged changed:
                _locale = Option.Some(changed.NewValue);
                break;
            case NewLogin login:
                _lastLogin = Option.Some(login.Timestamp);
                break;
            case LastUsedCatalogUpdated updated:
                _lastUsedCatalog = updated.NewValue;
                break;
            default:
                throw EventsPlayerExtensions.UnexpectedType(@event);
        }
    }
}
