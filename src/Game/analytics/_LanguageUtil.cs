namespace CUtil
{
    /// <summary>Conversions between the general parameter table and the text maps the relays take.</summary>
    public static class _LanguageUtil
    {
        /// <summary>One text entry per table entry, in the table's order; a null value or two keys with the same text fail.</summary>
        public static Dictionary<string, string> HashtableToDictionary(IDictionary table)
        {
            var result = new Dictionary<string, string>(table.Count);
            foreach (DictionaryEntry e in table)
            {
                if (e.Value is null) throw new ArgumentNullException(nameof(table), "null value under key " + e.Key);
                result.Add(e.Key.ToString() ?? "", e.Value.ToString() ?? "");
            }
            return result;
        }
    }
}
