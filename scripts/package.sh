#!/usr/bin/env bash
# Builds ShatterAlley the way players install it, into dist/ (or the folder given with --out):
#   shatter-alley_<version>_amd64.deb          the Debian package, built with dpkg-deb
#   shatter-alley-<version>-linux-x64.tar.gz   the same files as a plain archive, with a README of its own
# The game is compiled ahead of time into one native executable: running it needs no .NET at all.
# Needs the .NET SDK (and NuGet for the ahead-of-time compiler package); installs clang, lld and the
# other build tools from Debian's packages when they are missing (root or sudo).
set -euo pipefail
cd "$(dirname "$0")/.."
src=$(pwd)

out=dist
while [ $# -gt 0 ]; do
    case "$1" in
        --out) [ $# -ge 2 ] || { echo "package.sh: --out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
        -h|--help) echo "usage: scripts/package.sh [--out DIR]"; exit 0 ;;
        *) echo "package.sh: unknown option '$1' (usage: scripts/package.sh [--out DIR])" >&2; exit 2 ;;
    esac
done

fail() { echo "package.sh: $*" >&2; exit 1; }

version=$(sed -n 's|.*<Version>\([^<]*\)</Version>.*|\1|p' Directory.Build.props | head -n1)
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+$ ]] || fail "no version like 1.0.0 in Directory.Build.props (found '$version')"
[ "$(uname -m)" = x86_64 ] || fail "the package is for x86-64 machines; this one is $(uname -m)"

# build tools from Debian's packages
need=()
command -v clang >/dev/null 2>&1 || need+=(clang)
command -v ld.lld >/dev/null 2>&1 || need+=(lld)
command -v objdump >/dev/null 2>&1 || need+=(binutils)
command -v dpkg-deb >/dev/null 2>&1 || need+=(dpkg)
command -v gzip >/dev/null 2>&1 || need+=(gzip)
if [ ${#need[@]} -gt 0 ]; then
    echo "package.sh: installing ${need[*]}"
    SUDO=""
    if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
    export DEBIAN_FRONTEND=noninteractive
    $SUDO apt-get update -qq >/dev/null
    $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

# one time for every file, so the same sources give the same package
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}
date=$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)

mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d "${TMPDIR:-/tmp}/shatter-alley-package.XXXXXX")
trap 'rm -rf "$work"' EXIT

# the links and screenshot addresses live in one place; the metainfo and control file take them from there
link() {
    local v
    v=$(sed -n "s|.*const string $1 = \"\([^\"]*\)\";.*|\1|p" src/Game/menus/GameLinks.cs | head -n1)
    [[ "$v" == https://* ]] || fail "GameLinks.$1 is not an https address ('$v')"
    printf '%s' "$v"
}
store=$(link StorePage)

echo "package.sh: compiling ShatterAlley $version ahead of time"
publish=$work/publish
# every trim or ahead-of-time warning fails the build (TreatWarningsAsErrors), one message per problem
dotnet publish src/Desktop/Desktop.csproj -c Release -r linux-x64 -nologo -v q \
    -p:PublishAot=true -p:LinkerFlavor=lld -p:TrimmerSingleWarn=false -p:StripSymbols=true \
    -o "$publish"
[ -x "$publish/shatter-alley" ] || fail "the native build made no executable"
[ -f "$publish/libraylib.so" ] || fail "the native build has no libraylib.so beside it"
[ "$("$publish/shatter-alley" --version)" = "ShatterAlley $version" ] || fail "the native build does not say it is $version"

# the files, laid out as installed
root=$work/root
lib=$root/usr/lib/shatter-alley
install -d "$lib/docs" "$root/usr/games" "$root/usr/share/applications" "$root/usr/share/metainfo" \
    "$root/usr/share/man/man6" "$root/usr/share/doc/shatter-alley"
install -m 755 "$publish/shatter-alley" "$lib/shatter-alley"
install -m 644 "$publish/libraylib.so" "$lib/libraylib.so"
# Debian ships libraries stripped of what only a debugger reads
strip --strip-unneeded --remove-section=.comment "$lib/libraylib.so"
strip --remove-section=.comment "$lib/shatter-alley"
install -m 644 "$publish"/docs/*.html "$lib/docs/"
install -m 755 packaging/shatter-alley.sh "$root/usr/games/shatter-alley"
install -m 644 packaging/com.example.ShatterAlley.desktop "$root/usr/share/applications/"

# the icon, drawn by the game itself
"$publish/shatter-alley" --icons "$work/icons" >/dev/null
for f in "$work"/icons/shatter-alley-*.png; do
    size=${f##*-}; size=${size%.png}
    install -D -m 644 "$f" "$root/usr/share/icons/hicolor/${size}x${size}/apps/shatter-alley.png"
done
install -D -m 644 "$work/icons/shatter-alley.svg" "$root/usr/share/icons/hicolor/scalable/apps/shatter-alley.svg"

sed -e "s|@VERSION@|$version|g" -e "s|@DATE@|$date|g" -e "s|@STORE_PAGE@|$store|g" \
    -e "s|@SCREENSHOT_MAIN_MENU@|$(link ScreenshotMainMenu)|g" \
    -e "s|@SCREENSHOT_LEVEL_SELECTION@|$(link ScreenshotLevelSelection)|g" \
    -e "s|@SCREENSHOT_MID_SHATTER@|$(link ScreenshotMidShatter)|g" \
    -e "s|@SCREENSHOT_RESULTS@|$(link ScreenshotResults)|g" \
    packaging/com.example.ShatterAlley.metainfo.xml.in > "$root/usr/share/metainfo/com.example.ShatterAlley.metainfo.xml"
sed -e "s|@VERSION@|$version|g" -e "s|@DATE@|$date|g" packaging/shatter-alley.6.in | gzip -9n > "$root/usr/share/man/man6/shatter-alley.6.gz"
install -m 644 packaging/copyright "$root/usr/share/doc/shatter-alley/copyright"
gzip -9nc packaging/changelog > "$root/usr/share/doc/shatter-alley/changelog.gz"
grep -q "^shatter-alley ($version)" packaging/changelog || fail "packaging/changelog has no entry for $version"

# Debian dependencies, found from the libraries themselves: the package of every library the executable
# and libraylib.so name as NEEDED, and of the libraries libraylib.so opens at run time for its window
# (required) and its sound (any one will do; without one the game plays silent)
package_of() {
    local path real p
    path=$(ldconfig -p | awk -v s="$1" '$1 == s && /x86-64/ { print $NF; exit }')
    [ -n "$path" ] || return 1
    real=$(readlink -f "$path")
    for p in "$real" "${real#/usr}" "/usr$real" "$path"; do
        if dpkg -S "$p" >/dev/null 2>&1; then dpkg -S "$p" | head -n1 | cut -d: -f1; return 0; fi
    done
    return 1
}
needed=$(objdump -p "$lib/shatter-alley" "$lib/libraylib.so" | awk '$1 == "NEEDED" { print $2 }' | sort -u)
glibc=$(objdump -T "$lib/shatter-alley" "$lib/libraylib.so" | grep -o 'GLIBC_[0-9][0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -n1)
strings -a "$lib/libraylib.so" > "$work/raylib-strings"
window_libs="libX11.so.6 libXrandr.so.2 libXinerama.so.1 libXcursor.so.1 libXi.so.6 libXext.so.6 libXrender.so.1 libGL.so.1"
sound_libs="libpulse.so.0 libasound.so.2"
depends=()
for s in $needed $window_libs; do
    case " $window_libs " in *" $s "*) grep -qxF "$s" "$work/raylib-strings" || fail "libraylib.so no longer opens $s: look at what it opens now" ;; esac
    p=$(package_of "$s") || fail "$s is not installed here, so its package cannot be found (install it and run again)"
    if [ "$p" = libc6 ] && [ -n "$glibc" ]; then p="libc6 (>= $glibc)"; fi
    case " ${depends[*]:-} " in *" $p "*) ;; *) depends+=("$p") ;; esac
done
sound=()
for s in $sound_libs; do
    grep -qxF "$s" "$work/raylib-strings" || continue
    if p=$(package_of "$s"); then sound+=("$p"); fi
done
# the interface font is found through fontconfig; links open with xdg-open
recommends=("fonts-dejavu-core" "fontconfig" "xdg-utils")
if [ ${#sound[@]} -gt 0 ]; then recommends=("$(IFS='|'; echo "${sound[*]}" | sed 's/|/ | /g')" "${recommends[@]}"); fi
join() { local IFS=,; echo "$*" | sed 's/,/, /g'; }

# the plain archive: the same files, in one folder
name=shatter-alley-$version-linux-x64
arc=$work/$name
install -d "$arc/share"
cp -a "$lib/." "$arc/"
cp -a "$root/usr/share/applications" "$root/usr/share/icons" "$root/usr/share/metainfo" "$root/usr/share/man" "$arc/share/"
install -m 644 packaging/copyright "$arc/copyright"
sed -e "s|@VERSION@|$version|g" packaging/README-archive.txt.in > "$arc/README.txt"
chmod 644 "$arc/README.txt"

find "$root" "$arc" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +

install -d "$root/DEBIAN"
size=$(du -sk --apparent-size "$root" | cut -f1)
sed -e "s|@VERSION@|$version|" -e "s|@INSTALLED_SIZE@|$size|" -e "s|@STORE_PAGE@|$store|" \
    -e "s/@DEPENDS@/$(join "${depends[@]}")/" -e "s/@RECOMMENDS@/$(join "${recommends[@]}")/" \
    packaging/control.in > "$root/DEBIAN/control"
(cd "$root" && find usr -type f -print0 | LC_ALL=C sort -z | xargs -0 md5sum) > "$root/DEBIAN/md5sums"
chmod 644 "$root/DEBIAN/control" "$root/DEBIAN/md5sums"

deb=$out/shatter-alley_${version}_amd64.deb
tgz=$out/$name.tar.gz
rm -f "$deb" "$tgz"
dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" -C "$work" -cf - "$name" | gzip -9n > "$tgz"

echo "package.sh: Depends: $(join "${depends[@]}")"
echo "package.sh: Recommends: $(join "${recommends[@]}")"
echo "$deb"
echo "$tgz"
