#nullable disable
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;

namespace Tessaloom.Tests
{
    /// <summary>
    /// The game's source files read as text: each file's folder, namespace, imported namespaces and the
    /// top-level types it declares, and from those which folder's types each file names. It reads the source
    /// rather than the built assembly because constants and enum values are copied into the code that uses
    /// them, so the assembly forgets some of the references that tie one folder to another.
    /// </summary>
    public sealed class SourceLayout
    {
        public const string GameNamespace = "Tessaloom.Game";

        /// <summary>The in-house library classes keep their own namespaces, each in one folder.</summary>
        public static readonly IReadOnlyDictionary<string, string[]> LibraryNamespaces = new Dictionary<string, string[]>
        {
            ["ads"] = new[] { "Korvel.Ads" },
            ["backend"] = new[] { "Korvel.Playfab" },
            ["remote"] = new[] { "Korvel.CrossPr", "Korvel.Common" },
            ["screens"] = new[] { "Korvel.Scene" },
            ["ui"] = new[] { "KorvelUtils.UI", "Quenbrook.UI", "Korvel.DeviceInput" },
        };

        public sealed class SourceFile
        {
            public string Path;
            public string Folder;
            /// <summary>The declared namespace, or null for a file in the global one.</summary>
            public string Namespace;
            public string Code;
            public HashSet<string> Usings = new HashSet<string>();
            public List<string> Types = new List<string>();
        }

        /// <summary>One file naming one type of another folder.</summary>
        public readonly record struct Reference(string FromFolder, string ToFolder, string File, string Type);

        public readonly List<SourceFile> Files = new List<SourceFile>();

        static readonly Regex NamespaceDecl = new Regex(@"^\s*namespace\s+([\w.]+)\s*(;|\{|$)", RegexOptions.Multiline);
        static readonly Regex UsingDecl = new Regex(@"^\s*(?:global\s+)?using\s+([\w.]+)\s*;", RegexOptions.Multiline);
        static readonly Regex TypeDecl = new Regex(@"[{}]|\b(?:class|struct|interface|enum|record(?:\s+(?:struct|class))?)\s+(\w+)|\bdelegate\s+[\w<>\[\],.? ]+?\s+(\w+)\s*[<(]");
        static readonly Regex Identifier = new Regex(@"\b[A-Za-z_]\w*\b");

        /// <summary>The game's source tree: every .cs file under the folder, build output left out.</summary>
        public static SourceLayout Read(string projectFolder)
        {
            var sources = new List<(string, string)>();
            foreach (var path in Directory.EnumerateFiles(projectFolder, "*.cs", SearchOption.AllDirectories))
            {
                string rel = System.IO.Path.GetRelativePath(projectFolder, path).Replace('\\', '/');
                if (rel.StartsWith("bin/") || rel.StartsWith("obj/")) continue;
                sources.Add((rel, File.ReadAllText(path)));
            }
            return From(sources);
        }

        /// <summary>Sources by their path relative to the project folder ("board/Cell.cs").</summary>
        public static SourceLayout From(IEnumerable<(string path, string text)> sources)
        {
            var layout = new SourceLayout();
            foreach (var (path, text) in sources.OrderBy(s => s.path, StringComparer.Ordinal))
            {
                var code = StripCommentsAndStrings(text);
                int slash = path.LastIndexOf('/');
                var file = new SourceFile { Path = path, Folder = slash < 0 ? "" : path.Substring(0, slash), Code = code };
                var ns = NamespaceDecl.Match(code);
                file.Namespace = ns.Success ? ns.Groups[1].Value : null;
                foreach (Match u in UsingDecl.Matches(code)) file.Usings.Add(u.Groups[1].Value);
                int top = ns.Success && ns.Groups[2].Value != ";" ? 1 : 0, depth = 0;
                foreach (Match m in TypeDecl.Matches(code))
                {
                    if (m.Value == "{") depth++;
                    else if (m.Value == "}") depth--;
                    else if (depth == top) file.Types.Add(m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value);
                }
                layout.Files.Add(file);
            }
            return layout;
        }

        /// <summary>The namespace of a folder: "content/art" is Tessaloom.Game.Content.Art.</summary>
        public static string FolderNamespace(string folder)
        {
            if (folder.Length == 0) return GameNamespace;
            var parts = folder.Split('/').Select(p => p == "ui" ? "UI" : char.ToUpperInvariant(p[0]) + p.Substring(1));
            return GameNamespace + "." + string.Join(".", parts);
        }

        /// <summary>Files whose namespace is neither their folder's nor a library namespace of that folder, with what they declare.</summary>
        public IEnumerable<string> MisplacedNamespaces()
        {
            foreach (var f in Files)
            {
                string expected = FolderNamespace(f.Folder);
                if (f.Namespace == expected) continue;
                if (f.Namespace != null && LibraryNamespaces.TryGetValue(f.Folder, out var libs) && libs.Contains(f.Namespace)) continue;
                yield return f.Path + ": " + (f.Namespace == null ? "no namespace" : "namespace " + f.Namespace) + ", expected " + expected;
            }
        }

        /// <summary>
        /// Every file that names a type declared in another folder's namespace while that namespace is in its
        /// scope (imported, enclosing, or written out before the type's name).
        /// </summary>
        public List<Reference> References()
        {
            var declared = new Dictionary<string, (string folder, HashSet<string> types)>();
            foreach (var f in Files)
            {
                if (f.Namespace == null) continue;
                if (!declared.TryGetValue(f.Namespace, out var d)) declared[f.Namespace] = d = (f.Folder, new HashSet<string>());
                d.types.UnionWith(f.Types);
            }
            var found = new List<Reference>();
            foreach (var f in Files)
            {
                var names = new HashSet<string>(Identifier.Matches(WithoutUsings(f.Code)).Select(m => m.Value));
                var enclosing = Enclosing(f.Namespace).ToList();
                foreach (var (ns, (folder, types)) in declared)
                {
                    if (folder == f.Folder) continue;
                    IEnumerable<string> named = Enumerable.Empty<string>();
                    if (f.Usings.Contains(ns) || enclosing.Contains(ns)) named = types.Where(names.Contains);
                    named = named.Concat(QualifiedNames(f.Code, ns, enclosing).Where(types.Contains));
                    foreach (var t in named.Distinct().OrderBy(t => t, StringComparer.Ordinal))
                        found.Add(new Reference(f.Folder, folder, f.Path, t));
                }
            }
            return found;
        }

        /// <summary>The circles among folders: each strongly connected set of two or more, with the references inside it.</summary>
        public List<List<Reference>> Cycles()
        {
            var refs = References();
            var edges = refs.GroupBy(r => r.FromFolder).ToDictionary(g => g.Key, g => g.Select(r => r.ToFolder).Distinct().OrderBy(x => x, StringComparer.Ordinal).ToList());
            var folders = refs.SelectMany(r => new[] { r.FromFolder, r.ToFolder }).Distinct().OrderBy(x => x, StringComparer.Ordinal).ToList();
            var index = new Dictionary<string, int>();
            var low = new Dictionary<string, int>();
            var stack = new Stack<string>();
            var onStack = new HashSet<string>();
            var sets = new List<HashSet<string>>();
            void Visit(string v)
            {
                index[v] = low[v] = index.Count;
                stack.Push(v);
                onStack.Add(v);
                foreach (var w in edges.TryGetValue(v, out var ws) ? ws : new List<string>())
                {
                    if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                    else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
                }
                if (low[v] != index[v]) return;
                var set = new HashSet<string>();
                string x;
                do { x = stack.Pop(); onStack.Remove(x); set.Add(x); } while (x != v);
                if (set.Count > 1) sets.Add(set);
            }
            foreach (var f in folders) if (!index.ContainsKey(f)) Visit(f);
            return sets.Select(s => refs.Where(r => s.Contains(r.FromFolder) && s.Contains(r.ToFolder)).ToList()).ToList();
        }

        public static string Describe(IEnumerable<Reference> cycle) =>
            string.Join("\n", cycle.GroupBy(r => (r.FromFolder, r.ToFolder)).Select(g =>
                g.Key.FromFolder + " -> " + g.Key.ToFolder + ": " + string.Join(", ", g.Select(r => r.File + " names " + r.Type))));

        static IEnumerable<string> Enclosing(string ns)
        {
            if (ns == null) yield break;
            for (string n = ns; n.Length > 0; n = n.Contains('.') ? n.Substring(0, n.LastIndexOf('.')) : "") yield return n;
        }

        // A type written with its namespace ("Tessaloom.Game.Content.Art.ArtBook"), or with the part of it
        // below a namespace the file is in ("Art.DigitPainter" inside Tessaloom.Game.Content.Screens).
        static IEnumerable<string> QualifiedNames(string code, string ns, List<string> enclosing)
        {
            var prefixes = new List<string> { ns };
            prefixes.AddRange(enclosing.Where(e => ns.StartsWith(e + ".")).Select(e => ns.Substring(e.Length + 1)));
            foreach (var p in prefixes.Distinct())
                foreach (Match m in Regex.Matches(code, @"(?<![\w.])" + Regex.Escape(p) + @"\s*\.\s*(\w+)"))
                    yield return m.Groups[1].Value;
        }

        static string WithoutUsings(string code) => UsingDecl.Replace(NamespaceDecl.Replace(code, ""), "");

        /// <summary>The code with comments, string and character literals blanked, so only names in code are seen.</summary>
        public static string StripCommentsAndStrings(string s)
        {
            var sb = new StringBuilder(s.Length);
            int i = 0;
            while (i < s.Length)
            {
                char c = s[i];
                char n = i + 1 < s.Length ? s[i + 1] : '\0';
                if (c == '/' && n == '/')
                {
                    while (i < s.Length && s[i] != '\n') i++;
                }
                else if (c == '/' && n == '*')
                {
                    int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    i = end < 0 ? s.Length : end + 2;
                    sb.Append(' ');
                }
                else if (c == '"' || ((c == '@' || c == '$') && (n == '"' || ((n == '@' || n == '$') && i + 2 < s.Length && s[i + 2] == '"'))))
                {
                    bool verbatim = false;
                    while (s[i] != '"') { verbatim |= s[i] == '@'; i++; }
                    i++;
                    while (i < s.Length)
                    {
                        if (!verbatim && s[i] == '\\') { i += 2; continue; }
                        if (s[i] == '"')
                        {
                            if (verbatim && i + 1 < s.Length && s[i + 1] == '"') { i += 2; continue; }
                            i++;
                            break;
                        }
                        if (!verbatim && s[i] == '\n') break;
                        i++;
                    }
                    sb.Append("\"\"");
                }
                else if (c == '\'')
                {
                    i++;
                    while (i < s.Length && s[i] != '\'' && s[i] != '\n') i += s[i] == '\\' ? 2 : 1;
                    i++;
                    sb.Append("''");
                }
                else
                {
                    sb.Append(c);
                    i++;
                }
            }
            return sb.ToString();
        }
    }
}
