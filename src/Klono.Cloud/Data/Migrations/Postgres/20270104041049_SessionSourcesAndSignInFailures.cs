using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Klono.Cloud.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class SessionSourcesAndSignInFailures : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.AddColumn<byte[]>(
                name: "FamilyHash",
                table: "Sessions",
                type: "bytea",
                nullable: true);

            migrationBuilder.AddColumn<string>(
                name: "SourceTokenId",
                table: "Sessions",
                type: "character varying(100)",
                maxLength: 100,
                nullable: true);

            migrationBuilder.CreateTable(
                name: "SignInFailures",
                columns: table => new
                {
                    Key = table.Column<string>(type: "character varying(128)", maxLength: 128, nullable: false),
                    Tries = table.Column<int>(type: "integer", nullable: false),
                    NextTry = table.Column<long>(type: "bigint", nullable: false),
                    ForgetAt = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_SignInFailures", x => x.Key);
                });

            migrationBuilder.CreateIndex(
                name: "IX_Sessions_SourceTokenId",
                table: "Sessions",
                column: "SourceTokenId");

            migrationBuilder.CreateIndex(
                name: "IX_SignInFailures_ForgetAt",
                table: "SignInFailures",
                column: "ForgetAt");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            migrationBuilder.DropTable(
                name: "SignInFailures");

            migrationBuilder.DropIndex(
                name: "IX_Sessions_SourceTokenId",
                table: "Sessions");

            migrationBuilder.DropColumn(
                name: "FamilyHash",
                table: "Sessions");

            migrationBuilder.DropColumn(
                name: "SourceTokenId",
                table: "Sessions");
        }
    }
}
