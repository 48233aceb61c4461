#!/usr/bin/env bash
# Rebuilds the two cut-down fonts for the scripts DejaVu Sans lacks, so the repository carries small
# fonts instead of 4 MB ones:
#   content/fonts/DroidSansFallback-subset.ttf: Debian's DroidSansFallbackFull.ttf cut down to the CJK
#     characters the game's texts use, plus the most frequent simplified Chinese characters;
#   content/fonts/NanumGothic-subset.ttf: Debian's NanumGothic.ttf cut down to the Hangul the texts use,
#     renamed "Tavik Hangul" (the font's licence reserves its own name for unmodified copies).
# The texts are the string tables (content/Localization/*.json), the language list and every other
# *.json and *.txt under content/ (content/fonts/cjk-text-chars.txt holds the Chinese of labels that
# code writes), and under each TEXT_DIR given. Afterwards every character of those texts is checked
# against the shipped fonts; a character no font has fails the script.
#
# Needs Debian's fonts-droid-fallback, fonts-nanum and python3-fonttools:
#   apt-get install -y fonts-droid-fallback fonts-nanum python3-fonttools
# Usage: tools/subset-cjk-font.sh [TEXT_DIR...]
set -euo pipefail

here="$(cd "$(dirname "$0")/.." && pwd)"
src=/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf
out="$here/content/fonts/DroidSansFallback-subset.ttf"
ko_src=/usr/share/fonts/truetype/nanum/NanumGothic.ttf
ko_out="$here/content/fonts/NanumGothic-subset.ttf"
py=/usr/bin/python3
[ -x "$py" ] || py=python3

if [ ! -f "$src" ]; then
    echo "missing $src: apt-get install -y fonts-droid-fallback" >&2
    exit 1
fi
if [ ! -f "$ko_src" ]; then
    echo "missing $ko_src: apt-get install -y fonts-nanum" >&2
    exit 1
fi
if ! "$py" -c 'import fontTools.subset' 2>/dev/null; then
    echo "missing fontTools: apt-get install -y python3-fonttools" >&2
    exit 1
fi

dirs=("$here/content" "$@")

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

"$py" - "$work/chars.txt" "$work/hangul.txt" "$here/content/fonts/cjk-text-chars.txt" "${dirs[@]}" <<'PY'
import os, sys

out, hangul_out = sys.argv[1], sys.argv[2]
sys.argv[1:] = sys.argv[2:]
chars = set()
hangul = set()
def is_hangul(ch):
    c = ord(ch)
    return 0x1100 <= c <= 0x11FF or 0x3130 <= c <= 0x318F or 0xAC00 <= c <= 0xD7AF
def add(path):
    with open(path, encoding='utf-8', errors='replace') as f:
        for ch in f.read():
            if is_hangul(ch):
                hangul.add(ch)
            elif ord(ch) >= 0x2E80 and ch != '\ufffd':
                chars.add(ch)
add(sys.argv[2])
for d in sys.argv[3:]:
    for root, _, files in os.walk(d):
        for name in sorted(files):
            if not name.endswith(('.json', '.txt')):
                continue
            add(os.path.join(root, name))
found = len(chars)

# The most frequent simplified Chinese characters in modern running text, most frequent first
# (after the published character-frequency rankings); the first 500 distinct ones are kept.
common = (
    "的一是不了在人有我他这个们中来上大为和国地到以说时要就出会可也你对生能而子那得于着下自之年过发后作里"
    "用道行所然家种事成方多经么去法学如都同现当没动面起看定天分还进好小部其些主样理心她本前开但因只从想实"
    "日军者意无力它与长把机十民第公此已工使情明性知全三又关点正业外将两高间由问很最重并物手应战向头文体政"
    "美相见被利什二等产或新己制身果加西斯月话合回特代内信表化老给世位次度门任常先海通教儿原东声提立及比员"
    "解水名真论处走义各入几口认条平系气题活尔更别打女变四神总何电数安少报才结反受目太量再感建务做接必场件"
    "计管期市直德资命山金指克许统区保至队形社便空决治展马科司五基眼书非则听白却界达光放强即像难且权思王象"
    "完设式色路记南品住告类求据程北边死张该交规万取拉格望觉术领共确传师观清今切院让识候带导争运笑飞风步改"
    "收根干造言联持组每济车亲极林服快办议往元英士证近失转夫令准布始怎呢存未远叫台单影具罗字爱击流备兵连调"
    "深商算质团集百需价花党华城石级整府离况亚请技际约示复病息究线似官火断精满支视消越器容照须九增研写称企"
    "八功吗包片史委乎查轻易早曾除农找装广显吧阿李标谈吃图念六引历首医局突专费号尽另周较注语仅考落青随选列"
    "武红响虽推势参希古众构房半节土投某案黑维革划敌致陈律足态护七兴派孩验责营星够章音跟志底站严巴例防族供"
    "效续施留讲型料终答紧黄绝奇察母京段依批群项故按河米围江织害斗双境客纪采举杀攻父苏密低朝友诉止细愿千值"
    "仍男钱破网热助倒育属坐帝限船脸职速刻乐否刚威毛状率甚独球般普怕弹校苦创假久错承印晚兰试股拿脑预谁益阳"
    "若哪微尼继送急血惊伤素药适波夜省初喜卫源食险待述陆习置居劳财环排福纳欢雷警获模充负云停木游龙树疑层冷"
)
# Punctuation that Chinese and Japanese text uses, full-width forms included.
punct = "、。，．！？：；（）《》〈〉「」『』【】〔〕～·…—　"

picked = []
seen = set()
for ch in common:
    if ch not in seen:
        seen.add(ch)
        picked.append(ch)
    if len(picked) == 500:
        break
chars.update(picked)
chars.update(c for c in punct if ord(c) >= 0x2E80)

with open(out, 'w', encoding='utf-8') as f:
    f.write(''.join(sorted(chars)))
with open(hangul_out, 'w', encoding='utf-8') as f:
    f.write(''.join(sorted(hangul)) or '\uac00')
print(f"{found} characters from the texts, {len(picked)} common ones, {len(chars)} in all; {len(hangul)} Hangul")
PY

"$py" -m fontTools.subset "$src" \
    --text-file="$work/chars.txt" \
    --output-file="$out" \
    --layout-features='*' \
    --name-IDs='*' --name-legacy --name-languages='*' \
    --notdef-outline \
    --no-hinting \
    --drop-tables+=DSIG
echo "wrote $out ($(stat -c %s "$out") bytes)"

"$py" -m fontTools.subset "$ko_src" \
    --text-file="$work/hangul.txt" \
    --output-file="$work/hangul.ttf" \
    --layout-features='*' \
    --notdef-outline \
    --no-hinting \
    --drop-tables+=DSIG
"$py" - "$work/hangul.ttf" "$ko_out" <<'PY'
import sys
from fontTools.ttLib import TTFont
font = TTFont(sys.argv[1], recalcTimestamp=False)
names = font['name']
# The licence reserves "Nanum" for the original: the cut-down copy gets its own name.
for rec in list(names.names):
    if rec.nameID in (1, 3, 4, 6, 16, 17, 18, 21, 22):
        names.removeNames(nameID=rec.nameID)
for pid, eid, lid in ((3, 1, 0x409), (1, 0, 0)):
    names.setName("Tavik Hangul", 1, pid, eid, lid)
    names.setName("Regular", 2, pid, eid, lid)
    names.setName("Tavik Hangul Regular (subset of NanumGothic)", 3, pid, eid, lid)
    names.setName("Tavik Hangul", 4, pid, eid, lid)
    names.setName("TavikHangul-Regular", 6, pid, eid, lid)
font.save(sys.argv[2], reorderTables=True)
PY
echo "wrote $ko_out ($(stat -c %s "$ko_out") bytes)"

# Every character of the texts must be in a shipped font.
"$py" - "$here/content/fonts" "${dirs[@]}" <<'PY'
import os, sys
from fontTools.ttLib import TTFont
fonts_dir = sys.argv[1]
cmap = set()
for name in sorted(os.listdir(fonts_dir)):
    if name.endswith('.ttf'):
        cmap.update(TTFont(os.path.join(fonts_dir, name)).getBestCmap().keys())
missing = {}
for d in sys.argv[2:]:
    for root, _, files in os.walk(d):
        for name in sorted(files):
            if not name.endswith('.json') or os.sep + 'levels' in root:
                continue
            path = os.path.join(root, name)
            with open(path, encoding='utf-8', errors='replace') as f:
                for ch in f.read():
                    if ch not in '\n\r\t' and ord(ch) not in cmap:
                        missing.setdefault(ch, path)
if missing:
    for ch, path in sorted(missing.items()):
        print(f"no shipped font has U+{ord(ch):04X} {ch!r} (first in {path})", file=sys.stderr)
    sys.exit(1)
print("every character of the texts is in a shipped font")
PY
