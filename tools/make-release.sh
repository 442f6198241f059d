#!/usr/bin/env bash
# Makes the release archives in OUT (release/ by default):
#   tessivar-VERSION-linux-x64.tar.gz   the program compiled ahead of time to native code
#   tessivar-VERSION-win-x64.zip        self-contained single files, compiled ahead of time where
#   tessivar-VERSION-osx-arm64.zip      this host can, else ReadyToRun
# each with raylib's library for its platform, the font and its licence, THIRD-PARTY-NOTICES.txt,
# a .desktop entry, the icon at 64, 128 and 256 px (drawn from the game's emblem) and a README;
# the Windows program carries the emblem as its icon resource. With the Linux archive, on a host
# with dpkg, tessivar_VERSION_amd64.deb (tools/release/make-deb.sh); SHA256SUMS beside them all.
# The version comes from the file VERSION. TESSIVAR_RELEASE_PLATFORMS picks some of the three.
# On Linux the native compile needs clang and zlib's headers; they are installed when missing.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$(realpath -m "${1:-$repo/release}")"
version="$(tr -d '[:space:]' < "$repo/VERSION")"
platforms="${TESSIVAR_RELEASE_PLATFORMS:-linux-x64 win-x64 osx-arm64}"
host="$(dotnet --info | sed -n 's/^ *RID: *//p' | head -1)"

need=()
command -v clang >/dev/null || need+=(clang)
dpkg-query -W -f='${Status}' zlib1g-dev 2>/dev/null | grep -q "install ok installed" || need+=(zlib1g-dev)
command -v zip >/dev/null || need+=(zip)
command -v dpkg-shlibdeps >/dev/null || need+=(dpkg-dev)
if [ ${#need[@]} -gt 0 ] && [ "$(uname -s)" = Linux ]; then
    echo "installing: ${need[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi

work="$(mktemp -d)"
made=()
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

echo "icons"
dotnet run --project "$repo/tools/Tessivar.Icon" -c Release -- "$work/icons" >/dev/null

for rid in $platforms; do
    # Native code can be compiled only for this host's own system; the others get ReadyToRun.
    if [ "${rid%%-*}" = "${host%%-*}" ]; then how=true; else how=r2r; fi
    echo "$rid: publishing ($([ $how = true ] && echo 'ahead of time' || echo 'ReadyToRun, single file'))"
    publish="$work/publish-$rid"
    icon=()
    case "$rid" in win-*) icon=("-p:ApplicationIcon=$work/icons/tessivar.ico") ;; esac
    dotnet publish "$repo/src/Tessivar.Desktop" -c Release -r "$rid" -p:Native=$how -o "$publish" \
        -p:DebugType=none -p:DebugSymbols=false "${icon[@]}" -nologo -v:q -clp:ErrorsOnly

    name="tessivar-$version-$rid"
    stage="$work/stage/$name"
    mkdir -p "$stage/fonts" "$stage/icons"
    case "$rid" in
        win-*) cp "$publish/Tessivar.Desktop.exe" "$stage/Tessivar.exe"; cp "$publish/raylib.dll" "$stage/" ;;
        osx-*) cp "$publish/Tessivar.Desktop" "$stage/tessivar"; cp "$publish/libraylib.dylib" "$stage/" ;;
        *)     cp "$publish/Tessivar.Desktop" "$stage/tessivar"; cp "$publish/libraylib.so" "$stage/" ;;
    esac
    cp "$repo"/src/Tessivar/assets/fonts/*.otf "$repo/src/Tessivar/assets/fonts/OFL.txt" "$stage/fonts/"
    cp "$work"/icons/tessivar-{64,128,256}.png "$stage/icons/"
    cp "$repo/tools/release/tessivar.desktop" "$stage/"
    sed "s/@VERSION@/$version/" "$repo/tools/release/README.txt" > "$stage/README.txt"

    # Ours, then the .NET runtime's own licence and notices, from the runtime pack the build used.
    packs="$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//')"
    runtime="$(ls -d "$packs"/microsoft.netcore.app.runtime."$rid"/*/ | sort -V | tail -1)"
    {
        sed "s/@VERSION@/$version/" "$repo/tools/release/THIRD-PARTY-NOTICES.txt"
        echo "-------------------------------------------------------------------------------"
        echo ".NET runtime: LICENSE.TXT"
        echo
        cat "$runtime/LICENSE.TXT"
        echo
        echo "-------------------------------------------------------------------------------"
        echo ".NET runtime: THIRD-PARTY-NOTICES.TXT"
        echo
        cat "$runtime/THIRD-PARTY-NOTICES.TXT"
    } > "$stage/THIRD-PARTY-NOTICES.txt"

    chmod 755 "$stage"/tessivar* 2>/dev/null || true
    chmod 644 "$stage/tessivar.desktop"
    # The same files give the same archive: fixed owner, order and times.
    stamp="$(git -C "$repo" log -1 --format=%ct 2>/dev/null || echo 0)"
    find "$stage" -exec touch -h -d "@$stamp" {} +
    case "$rid" in
        linux-*) tar -C "$work/stage" --owner=0 --group=0 --numeric-owner --sort=name -cf - "$name" | gzip -n -9 > "$out/$name.tar.gz"
                 echo "  $out/$name.tar.gz"
                 made+=("$name.tar.gz")
                 if command -v dpkg-deb >/dev/null && command -v dpkg-shlibdeps >/dev/null; then
                     "$repo/tools/release/make-deb.sh" "$stage" "$work/icons" "$out" "$version" "$stamp"
                     made+=("tessivar_${version}_amd64.deb")
                 fi ;;
        *)       rm -f "$out/$name.zip"
                 (cd "$work/stage" && find "$name" | LC_ALL=C sort | zip -q -X -9 "$out/$name.zip" -@)
                 echo "  $out/$name.zip"
                 made+=("$name.zip") ;;
    esac
done

# The checksums of what was made, as sha256sum -c reads them.
(cd "$out" && sha256sum -- "${made[@]}" > SHA256SUMS)
echo "  $out/SHA256SUMS"
