/*
 * Adds extension properties to Master, so a test writes master.Forum instead of
 * master.Feature<Forum>(). Each read calls Feature again and nothing is kept here, so a property
 * gives what Feature returns for that Master at that moment; a controller without a property here
 * is still reached through Feature itself.
 */
using Zunda.App;
using Zunda.App.Alerts;
using Zunda.App.Cloud;
using Zunda.App.Community;
using Zunda.App.Contacts;
using Zunda.App.Devices;
using Zunda.App.Map;

namespace Zunda.Testing;

/// <summary>The main screen's feature controllers, by name, for tests and benches.</summary>
public static class MainScreenFeatureAccess
{
    extension(Master master)
    {
        public AlertListener AlertListener => master.Feature<AlertListener>();
        public AlertRaising AlertRaising => master.Feature<AlertRaising>();
        public AlertControls AlertControls => master.Feature<AlertControls>();
        public SavedPlaces SavedPlaces => master.Feature<SavedPlaces>();
        public Forum Forum => master.Feature<Forum>();
        public ContactStrip ContactStrip => master.Feature<ContactStrip>();
        public DeviceList DeviceList => master.Feature<DeviceList>();
        public CameraViewer CameraViewer => master.Feature<CameraViewer>();
        public SentinelWindow SentinelWindow => master.Feature<SentinelWindow>();
        public TokenPublisher TokenPublisher => master.Feature<TokenPublisher>();
    }
}
