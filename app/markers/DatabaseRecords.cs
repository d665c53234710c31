using System.Xml.Serialization;

namespace ARKIT;

public partial class DatabaseManager
{
    /// <summary>The versions on the device; the layout of "version.xml".</summary>
    public class XMLVideosDatabase
    {
        public List<DataVersion> data = new();

        public List<VideoVersion> video = new();
    }

    /// <summary>The versions the back end lists; the layout of "newversion.xml".</summary>
    public class CloudVideosDatabase
    {
        public List<DataVersion> data = new();

        public List<VideoVersion> video = new();
    }

    /// <summary>A marker data set: files name + ".dat" and name + ".xml".</summary>
    public class DataVersion
    {
        [XmlAttribute]
        public string? name;

        /// <summary>Opaque; compared for exact equality only.</summary>
        [XmlAttribute]
        public string? version;
    }

    /// <summary>A marker video; its attributes are written in this order, which stored files rely on.</summary>
    public class VideoVersion
    {
        [XmlAttribute]
        public int id;

        [XmlAttribute]
        public string? name;

        [XmlAttribute]
        public string? version;

        [XmlAttribute]
        public int area_id;

        [XmlAttribute]
        public int dataset_id;

        [XmlAttribute]
        public string? type;

        [XmlAttribute]
        public int angle;
    }
}
