/*
 * Checks DesktopDeviceServices and the helpers around it: which URLs may be opened and how, how
 * language codes and system settings become a DeviceLanguage, the platform and application id
 * defaults, and the text form for stored times. The launcher, host system and environment lookup
 * are passed in as values or delegates, so URL tests start no process and language tests can
 * supply their own variables. The time tests go through RoundTripTime directly and through
 * IDeviceServices, whose shared formatting also has to work for a device that does not define it.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Hopwick.Runtime;

namespace Hopwick.Runtime.Tests;

public class PlatformTests
{
    /// <summary>
    /// The language is set and the environment lookup answers null, so nothing from the machine
    /// running the test leaks in. The launcher receives the finished start info and its return
    /// value stands for success.
    /// </summary>
    private static DesktopDeviceServices Device(Func<ProcessStartInfo, bool> launcher,
        DesktopDeviceServices.HostOs os = DesktopDeviceServices.HostOs.Linux) =>
        new("en", null, null, launcher, os, _ => null);

    // ---- opening URLs ----

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://x")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("data:text/html,<b>x</b>")]
    [InlineData("relative/page.html")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\Windows\\notepad.exe")]
    [InlineData("//example.com/no-scheme")]
    [InlineData("http://")]
    [InlineData("http:example.com")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Anything_but_an_absolute_web_address_is_refused_without_launching(string? url)
    {
        Assert.False(DesktopDeviceServices.TryValidateUrl(url, out _));
        // The launcher would report success, so a false result can come only from the refusal, and
        // the counter proves that it came before any launch.
        int launches = 0;
        Assert.False(Device(_ => { launches++; return true; }).OpenUrl(url!));
        Assert.Equal(0, launches);
    }

    /// <summary>
    /// The address is normalised before use: scheme and host go to lower case, the path keeps its
    /// case, a bare host gains a slash, and a space and a quote become %20 and %22.
    /// </summary>
    [Theory]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://play.example.com/store/apps/details?id=com.hopwick.game", "https://play.example.com/store/apps/details?id=com.hopwick.game")]
    [InlineData("HTTPS://Example.COM/Path", "https://example.com/Path")]
    [InlineData("https://example.com/a b\";rm -rf ~", "https://example.com/a%20b%22;rm%20-rf%20~")]
    public void A_web_address_is_opened_as_one_escaped_argument_without_a_shell(string url, string expected)
    {
        ProcessStartInfo? started = null;
        Assert.True(Device(info => { started = info; return true; }).OpenUrl(url));
        Assert.NotNull(started);
        Assert.Equal("xdg-open", started.FileName);
        Assert.False(started.UseShellExecute);
        // One list entry means the opener receives the address as a single argument, however many
        // separators it holds. Arguments must stay empty, since a process start does not accept
        // both forms together.
        Assert.Equal(new[] { expected }, started.ArgumentList);
        Assert.Equal("", started.Arguments);
    }

    [Theory]
    [InlineData("Linux", "xdg-open", false)]
    [InlineData("MacOS", "open", false)]
    [InlineData("Windows", "https://example.com/x", true)]
    public void Each_desktop_system_has_its_opener(string os, string fileName, bool shell)
    {
        var info = DesktopDeviceServices.CreateLaunch(new Uri("https://example.com/x"),
            Enum.Parse<DesktopDeviceServices.HostOs>(os));
        // On Windows the address itself is the file name and the shell finds its handler, so the
        // argument list is empty. The other two systems name an opener program and pass the
        // address to it.
        Assert.Equal(fileName, info.FileName);
        Assert.Equal(shell, info.UseShellExecute);
        Assert.Equal(shell ? Array.Empty<string>() : new[] { "https://example.com/x" }, info.ArgumentList);
    }

    [Fact]
    public void A_launcher_that_fails_makes_the_open_fail()
    {
        Assert.False(Device(_ => false).OpenUrl("https://example.com"));
        // Win32Exception is what a process start throws when the program is missing; it has to
        // come back as false and not reach the caller.
        Assert.False(Device(_ => throw new Win32Exception(2, "No such file")).OpenUrl("https://example.com"));
    }

    // ---- language, platform, application ----

    [Theory]
    [InlineData("es", DeviceLanguage.Spanish)]
    [InlineData("ES", DeviceLanguage.Spanish)]
    [InlineData("es-MX", DeviceLanguage.Spanish)]
    [InlineData("es_ES.UTF-8", DeviceLanguage.Spanish)]
    [InlineData("spa", DeviceLanguage.Spanish)]
    [InlineData("eu", DeviceLanguage.Basque)]
    [InlineData("eu_ES@euro", DeviceLanguage.Basque)]
    [InlineData("ca", DeviceLanguage.Catalan)]
    [InlineData("ca-ES-valencia", DeviceLanguage.Catalan)]
    [InlineData("pt", DeviceLanguage.Portuguese)]
    [InlineData("pt-BR", DeviceLanguage.Portuguese)]
    [InlineData("en", DeviceLanguage.English)]
    [InlineData("en_GB", DeviceLanguage.English)]
    [InlineData("de", DeviceLanguage.Other)]
    [InlineData("gl", DeviceLanguage.Other)]
    [InlineData("e", DeviceLanguage.Other)]
    [InlineData("espanol", DeviceLanguage.Other)]
    [InlineData("", DeviceLanguage.Other)]
    [InlineData(null, DeviceLanguage.Other)]
    public void Language_codes_map_to_the_languages_the_game_tells_apart(string? code, DeviceLanguage expected)
    {
        // The language part is cut at "-", "_", "." or "@" and matched whole, ignoring case. So
        // "es_ES.UTF-8" is Spanish, while "e" and "espanol" are Other.
        Assert.Equal(expected, DeviceLanguages.FromCode(code));
        // Null is left out because the constructor takes a null code as a request for the system
        // language, not as an unknown one.
        if (code is not null) Assert.Equal(expected, new DesktopDeviceServices(languageCode: code).Language);
    }

    /// <summary>
    /// Sources are asked in order: UI culture, LC_ALL, LANG. The invariant culture and the values C
    /// and POSIX name no language and are passed over, so "C" followed by "ca_ES.UTF-8" gives
    /// Catalan.
    /// </summary>
    [Theory]
    [InlineData("es-ES", null, null, DeviceLanguage.Spanish)]
    [InlineData("pt-PT", "en_US.UTF-8", null, DeviceLanguage.Portuguese)] // the UI culture wins
    [InlineData("", null, "pt_BR.UTF-8", DeviceLanguage.Portuguese)]
    [InlineData("", "C", "ca_ES.UTF-8", DeviceLanguage.Catalan)]
    [InlineData("", "eu_ES.UTF-8", "en_US.UTF-8", DeviceLanguage.Basque)]
    [InlineData("", "POSIX", "C.UTF-8", DeviceLanguage.Other)]
    [InlineData("", null, null, DeviceLanguage.Other)]
    public void Without_an_override_the_system_language_is_used(string culture, string? lcAll, string? lang, DeviceLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LANG"] = lang };
        var device = new DesktopDeviceServices(null, null, null, null, DesktopDeviceServices.HostOs.Linux,
            name => env.GetValueOrDefault(name));
        Assert.Equal(expected, DesktopDeviceServices.SystemLanguage(new CultureInfo(culture), name => env.GetValueOrDefault(name)));
        // The device reads the UI culture of the machine, which differs between machines, so it is
        // compared with the same lookup and not with a set language.
        Assert.Equal(DesktopDeviceServices.SystemLanguage(CultureInfo.CurrentUICulture, name => env.GetValueOrDefault(name)), device.Language);
    }

    /// <summary>
    /// The name is matched without regard to case, and no name at all means desktop.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("desktop", false)]
    [InlineData("android", true)]
    [InlineData("Android", true)]
    public void The_platform_override_says_whether_this_is_android(string? platform, bool android)
    {
        Assert.Equal(android, new DesktopDeviceServices(platform: platform).IsAndroid);
    }

    [Fact]
    public void An_unknown_platform_is_refused_with_its_name()
    {
        // Refusal happens in the constructor, so no device with an unknown platform can exist. The
        // quoted value in the message shows which setting was wrong.
        var ex = Assert.Throws<ArgumentException>(() => new DesktopDeviceServices(platform: "ios"));
        Assert.Contains("\"ios\"", ex.Message);
    }

    /// <summary>
    /// An empty id counts as not given, just like null.
    /// </summary>
    [Theory]
    [InlineData(null, "com.hopwick.game")]
    [InlineData("", "com.hopwick.game")]
    [InlineData("org.example.test", "org.example.test")]
    public void The_application_id_defaults_to_the_games_own(string? given, string expected)
    {
        Assert.Equal(expected, new DesktopDeviceServices(applicationId: given).ApplicationId);
    }

    // ---- round-trip date-time ----

    public static TheoryData<DateTime> Times => new()
    {
        new DateTime(2019, 3, 1, 12, 34, 56, DateTimeKind.Utc).AddTicks(1234567),
        new DateTime(2019, 3, 1, 12, 34, 56, DateTimeKind.Local).AddTicks(1234567),
        new DateTime(2024, 2, 29, 23, 59, 59, DateTimeKind.Unspecified).AddTicks(9999999),
        new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        DateTime.MaxValue,
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void A_time_survives_formatting_and_parsing_with_its_kind(DateTime time)
    {
        // Held as the interface, through which the shared format and parse members are reached.
        IDeviceServices device = new DesktopDeviceServices("en");
        string text = device.FormatRoundTrip(time);
        Assert.True(device.TryParseRoundTrip(text, out DateTime back));
        Assert.Equal(time, back);
        // Checked separately because DateTime equality compares ticks and ignores Kind. The odd
        // tick values need all seven decimals to survive.
        Assert.Equal(time.Kind, back.Kind);
    }

    [Fact]
    public void The_round_trip_form_ignores_the_current_culture()
    {
        var utc = new DateTime(2019, 3, 1, 12, 34, 56, DateTimeKind.Utc).AddTicks(1234567);
        CultureInfo saved = CultureInfo.CurrentCulture;
        // The current culture is state that outlives the test, so it is put back even when an
        // assertion fails.
        try
        {
            // A culture with its own calendar and digits must not leak into stored times.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            Assert.Equal("2019-03-01T12:34:56.1234567Z", RoundTripTime.Format(utc));
            Assert.True(RoundTripTime.TryParse("2019-03-01T12:34:56.1234567+01:00", out DateTime local));
            Assert.Equal(DateTimeKind.Local, local.Kind);
            // 12:34 at +01:00 is 11:34 UTC. Parsing turns the offset into local time, so the value
            // is converted back to UTC to give the same result in any time zone.
            Assert.Equal(utc.AddHours(-1), local.ToUniversalTime());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Parsing is strict: a space in place of the T, a missing fraction or month 13 gives false,
    /// and neither null nor nonsense throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("yesterday")]
    [InlineData("2019-03-01 12:34:56")]
    [InlineData("01/03/2019 12:34:56")]
    [InlineData("2019-03-01T12:34:56")]
    [InlineData("2019-13-01T12:34:56.1234567Z")]
    public void Text_not_in_the_round_trip_form_is_not_a_time(string? text)
    {
        Assert.False(RoundTripTime.TryParse(text, out _));
    }

    /// <summary>A device the game could run on: only the members without a shared meaning are written.</summary>
    private sealed class PhoneDevice : IDeviceServices
    {
        public DeviceLanguage Language => DeviceLanguage.Basque;
        public bool IsAndroid => true;
        public string ApplicationId => "com.hopwick.game";
        public bool OpenUrl(string url) => false;
        /// <summary>
        /// A set local time, so the formatted text can be compared with a known beginning.
        /// </summary>
        public DateTime Now => new(2020, 5, 6, 7, 8, 9, DateTimeKind.Local);
    }

    [Fact]
    public void Other_devices_share_the_round_trip_form()
    {
        IDeviceServices phone = new PhoneDevice();
        string text = phone.FormatRoundTrip(phone.Now);
        // Only the beginning is compared, because a local time ends with the offset of the
        // machine's own time zone.
        Assert.StartsWith("2020-05-06T07:08:09.0000000", text);
        Assert.True(phone.TryParseRoundTrip(text, out DateTime back));
        Assert.Equal(phone.Now, back);
    }
}
