#!/usr/bin/env bash
# Fetches the display face for titles, buttons, numbers and the logo: Fredoka SemiBold (SIL Open Font
# License 1.1), Latin subset, from the npm package @fontsource/fredoka, which carries it as WOFF/WOFF2 for
# the web. The WOFF is unpacked to a plain TrueType file with fontTools (same outlines and tables, no
# compression), so raylib can read it:
#   content/fonts/Fredoka-SemiBold.ttf   the face (Latin-1, general punctuation, euro, trade mark)
#   content/fonts/LICENSE-Fredoka.txt    the licence that comes with it
# Characters the subset lacks fall back glyph by glyph to DejaVu Sans and the CJK subsets.
#
# Needs npm and Debian's python3-fonttools:
#   apt-get install -y npm python3-fonttools
# Usage: tools/fetch-display-font.sh
set -euo pipefail

here="$(cd "$(dirname "$0")/.." && pwd)"
version=5.3.1
weight=600
out="$here/content/fonts/Fredoka-SemiBold.ttf"
licence="$here/content/fonts/LICENSE-Fredoka.txt"
py=/usr/bin/python3
[ -x "$py" ] || py=python3

if ! "$py" -c 'import fontTools.ttLib' 2>/dev/null; then
    echo "missing fontTools: apt-get install -y python3-fonttools" >&2
    exit 1
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
(cd "$work" && npm pack --silent "@fontsource/fredoka@$version" >/dev/null && tar xzf "fontsource-fredoka-$version.tgz")
woff="$work/package/files/fredoka-latin-$weight-normal.woff"
[ -f "$woff" ] || { echo "the package has no $woff" >&2; exit 1; }

"$py" - "$woff" "$out" <<'PY'
import sys
from fontTools.ttLib import TTFont
font = TTFont(sys.argv[1], recalcTimestamp=False)
font.flavor = None
font.save(sys.argv[2], reorderTables=True)
cmap = font.getBestCmap()
print(f"wrote {sys.argv[2]}: {len(cmap)} characters, {font['head'].unitsPerEm} units per em")
PY
cp "$work/package/LICENSE" "$licence"
echo "wrote $licence"

# Which characters of the English texts the display face leaves to the fallbacks (for information).
"$py" - "$out" "$here/content/Localization/en.json" <<'PY'
import sys
from fontTools.ttLib import TTFont
cmap = TTFont(sys.argv[1]).getBestCmap()
with open(sys.argv[2], encoding='utf-8') as f:
    text = f.read()
left = sorted({c for c in text if c not in '\n\r\t' and ord(c) not in cmap})
print("English characters drawn by the fallbacks: " + (" ".join(f"U+{ord(c):04X}" for c in left) or "none"))
PY
